using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard. The mouse is the one pointer on the desktop: Raylib also reports
/// mouse presses as a touch, which would tap twice, so touches are not read here. Every press counts
/// once, also one released again before the frame reads the input: key presses come from Raylib's queue
/// of them and mouse presses from the window library's button events (<see cref="MouseButtonEvents"/>),
/// both through a <see cref="PressLatch"/>.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] s_keys = BuildKeys();
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly PressLatch _mouse = new(s_buttons.Length);
    private readonly PressLatch _keys = new((int)KeyCode.LeftAlt + 1);

    /// <summary>Starts hearing single mouse presses; call once the window is open. False when only the per-frame state can be read.</summary>
    public bool ListenForPresses() => MouseButtonEvents.Hook(_mouse);

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputSnapshot into)
    {
        var m = GetMousePosition();
        into.MousePosition = new Vector2(m.X, GetScreenHeight() - m.Y);
        into.MousePresent = IsCursorOnScreen();
        into.MouseButtons = 0;
        for (int b = 0; b < s_buttons.Length; b++)
            if (_mouse.Sample(b, IsMouseButtonDown(s_buttons[b]))) into.MouseButtons |= 1 << b;
        into.MouseScroll = GetMouseWheelMoveV();
        into.Touches.Clear();
        into.Keys.Clear();
        // Raylib queues each key press since the last poll, also one already released again.
        for (int pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
            foreach (var (ours, theirs) in s_keys)
                if ((int)theirs == pressed) _keys.Press((int)ours);
        foreach (var (ours, theirs) in s_keys)
            if (_keys.Sample((int)ours, IsKeyDown(theirs))) into.Keys.Add(ours);
    }
}

/// <summary>
/// Sound through Raylib's device. Each clip is loaded once; each playing voice is an alias of it, so
/// the same effect can overlap itself. Without a device nothing is loaded and nothing plays.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();
    private readonly List<int> _done = new();

    public RaylibAudio()
    {
        // Without a sound card the drivers and Raylib each complain at length; the game says it once below.
        QuietStandardError.Run(() =>
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            InitAudioDevice();
            SetTraceLogLevel(TraceLogLevel.Warning);
        });
        Available = IsAudioDeviceReady();
        if (!Available) EngineLog.LogWarning("no sound device: the game plays silently");
    }

    public bool Available { get; private set; }

    public unsafe void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Available) return;
        Stop(voice);
        if (!_clips.TryGetValue(clip, out var sound))
        {
            var pcm = new short[clip.Samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(clip.Samples[i] * 32767f);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)clip.SampleFrames, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                sound = LoadSoundFromWave(wave);
            }
            _clips[clip] = sound;
        }
        var alias = LoadSoundAlias(sound);
        SetSoundVolume(alias, volume);
        SetSoundPitch(alias, pitch);
        PlaySound(alias);
        _voices[voice] = (alias, loop);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.Alias);
        UnloadSoundAlias(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) SetSoundPitch(v.Alias, pitch);
    }

    public void Update()
    {
        if (!Available) return;
        _done.Clear();
        foreach (var (id, v) in _voices)
        {
            if (IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) PlaySound(v.Alias);
            else _done.Add(id);
        }
        foreach (var id in _done) Stop(id);
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _clips.Values) UnloadSound(s);
        _clips.Clear();
        CloseAudioDevice();
        Available = false;
    }
}

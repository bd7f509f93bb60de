using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard. The mouse is the one pointer on the desktop: Raylib also reports
/// mouse presses as a touch, which would tap twice, so touches are not read here.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] s_keys = BuildKeys();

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
        into.MouseButtons = (IsMouseButtonDown(MouseButton.Left) ? 1 : 0) | (IsMouseButtonDown(MouseButton.Right) ? 2 : 0) | (IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        into.MouseScroll = GetMouseWheelMoveV();
        into.Touches.Clear();
        into.Keys.Clear();
        foreach (var (ours, theirs) in s_keys)
            if (IsKeyDown(theirs)) into.Keys.Add(ours);
        // A key pressed and released again since the last poll is no longer down, but its press waits in
        // Raylib's queue: it counts as held for this frame and released on the next, so a quick tap during a
        // slow frame is not lost.
        for (int pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
            foreach (var (ours, theirs) in s_keys)
                if ((int)theirs == pressed) into.Keys.Add(ours);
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
        InitAudioDevice();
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

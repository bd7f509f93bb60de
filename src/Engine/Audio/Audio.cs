using System.Runtime.CompilerServices;

namespace Zuq.Engine;

/// <summary>A sampled sound: float samples in -1..1, interleaved when there is more than one channel.</summary>
public sealed class AudioClip
{
    public const int MaxSamples = 48000 * 2 * 120;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip over a copy of <paramref name="samples"/>.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip plays at 1000 to 192000 samples a second");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        if (samples.Length > MaxSamples) throw new ArgumentException($"a clip holds at most {MaxSamples} samples", nameof(samples));
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(copy[i]) ? Math.Clamp(copy[i], -1f, 1f) : 0f;
        return new AudioClip(name ?? "", copy, channels, frequency);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)SampleFrames / Frequency;
}

/// <summary>Where sounds go: the device, or nowhere. Voices are numbered by the caller.</summary>
public interface IAudioOutput
{
    /// <summary>False without a sound device: everything else then does nothing.</summary>
    bool Available { get; }
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Called once a frame to keep looping and streamed voices going.</summary>
    void Update();
}

public interface IAudioBackend
{
    IAudioOutput Audio { get; }
}

/// <summary>Silence that keeps a record of what would have played.</summary>
public sealed class NullAudio : IAudioOutput
{
    public bool Available => false;
    public List<string> Played { get; } = new();
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) => Played.Add(clip.Name);
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

/// <summary>
/// The sound of one engine: its output and the listener's master volume and pause. Whether a source
/// is playing is worked out from the clock and the clip's length, so it reads the same with or
/// without a device.
/// </summary>
internal sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineHost, AudioSystem> s_hosts = new();
    private static readonly NullAudio s_silent = new();
    private int _nextVoice = 1;

    public readonly IAudioOutput Output;
    public readonly EngineHost Host;
    public float MasterVolume = 1f;
    public bool Paused;

    private AudioSystem(EngineHost host)
    {
        Host = host;
        Output = (host.Backend as IAudioBackend)?.Audio ?? s_silent;
        host.AddStage(FrameStage.CameraRig, Update);
    }

    public static AudioSystem Of(EngineHost host) => s_hosts.GetValue(host, static h => new AudioSystem(h));

    public int NewVoice() => _nextVoice++;

    public double Now => Host.RealNow;

    private void Update()
    {
        try { Output.Update(); }
        catch (Exception e) { Disable(e); }
    }

    /// <summary>Runs a call on the output; a failing device is reported once and sound goes quiet, the game goes on.</summary>
    public void Safe(Action<IAudioOutput> call)
    {
        if (!Output.Available || _failed) return;
        try { call(Output); }
        catch (Exception e) { Disable(e); }
    }

    private bool _failed;

    private void Disable(Exception e)
    {
        if (_failed) return;
        _failed = true;
        EngineLog.LogWarning($"audio stopped working and is now silent: {e.Message}");
    }
}

/// <summary>Plays a clip: volume, pitch (speed), loop, mute; several one-shots can overlap.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f, _pitch = 1f;
    private int _voice;
    private double _startedAt = double.NaN;
    private float _length;
    private bool _loop;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_voice != 0 && IsPlaying) Sys.Safe(o => o.SetVolume(_voice, Effective(1f)));
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.05f, 4f);
            if (_voice != 0 && IsPlaying) Sys.Safe(o => o.SetPitch(_voice, _pitch));
        }
    }

    private AudioSystem Sys => AudioSystem.Of(SceneObject.Host);

    private float Effective(float scale) => Mute || Sys.Paused ? 0f : _volume * scale * Sys.MasterVolume;

    /// <summary>True from <see cref="Play"/> until the clip has ended (never, while looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying =>
        !double.IsNaN(_startedAt) && (_loop || Sys.Now - _startedAt < _length);

    /// <summary>Seconds into the clip.</summary>
    public float Time => double.IsNaN(_startedAt) ? 0f : (float)((Sys.Now - _startedAt) * _pitch % Math.Max(1e-6, Clip?.Length ?? 1));

    public void Play()
    {
        if (Clip is not { } clip) return;
        Stop();
        if (_voice == 0) _voice = Sys.NewVoice();
        _startedAt = Sys.Now;
        _length = clip.Length / _pitch;
        int voice = _voice;
        float v = Effective(1f), p = _pitch;
        bool loop = _loop;
        Sys.Safe(o => o.Play(voice, clip, v, p, loop));
    }

    /// <summary>Plays a clip once over whatever this source plays (not stopped by <see cref="Stop"/>).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var sys = Sys;
        int voice = sys.NewVoice();
        float v = Effective(Mathf.Clamp01(volumeScale)), p = _pitch;
        sys.Safe(o => o.Play(voice, clip, v, p, false));
    }

    public void Stop()
    {
        if (_voice != 0 && !double.IsNaN(_startedAt))
        {
            int voice = _voice;
            Sys.Safe(o => o.Stop(voice));
        }
        _startedAt = double.NaN;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _voice = 0;
        _startedAt = double.NaN;
    }

    internal override void EngineEnable()
    {
        if (PlayOnAwake) Play();
    }

    internal override void EngineDisable() => Stop();
}

/// <summary>The ears of the scene: master volume and pause for every source of the engine.</summary>
public sealed class AudioListener : Behaviour
{
    private static AudioSystem Sys => AudioSystem.Of(EngineHost.Require());

    /// <summary>Master volume, 0 to 1; 0 silences everything.</summary>
    public static float Volume
    {
        get => Sys.MasterVolume;
        set => Sys.MasterVolume = Mathf.Clamp01(value);
    }

    public static bool Pause
    {
        get => Sys.Paused;
        set => Sys.Paused = value;
    }

    /// <summary>Whether a sound device is there (otherwise everything plays silently).</summary>
    public static bool DeviceAvailable => Sys.Output.Available;
}

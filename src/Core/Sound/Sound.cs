using System.Globalization;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>One named sound: its clip and how it plays, and the audio source made for it.</summary>
[Serializable]
public sealed class SoundClip
{
    public AudioSource? Source;
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Found by name but never played.</summary>
    public bool disabled;
}

/// <summary>A set of named sounds; one pack is current at a time.</summary>
public sealed class SoundPack
{
    public SoundClip[] Clips = [];
}

/// <summary>Every sound pack of the game.</summary>
public sealed class SoundContent
{
    public SoundPack[] Sounds = [];
}

/// <summary>Gives every clip of every pack an audio source of its own; kept across scene loads.</summary>
public sealed class SoundsManager : Behaviour
{
    public SoundContent? _content;
    public int _currentSoundPack;

    /// <summary>The clips of the current pack.</summary>
    public SoundClip[] Clips => (_content ?? throw new InvalidOperationException("the sounds manager has no sound content")).Sounds[_currentSoundPack].Clips;

    protected override void Awake()
    {
        if (_content is null) return;
        foreach (var pack in _content.Sounds)
            foreach (var c in pack.Clips)
            {
                var source = SceneObject.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.Clip = c.clip;
                source.Volume = c.volume;
                source.Pitch = c.pitch;
                source.Loop = c.loop;
                c.Source = source;
            }
    }

    public void ChangePackBy(int index) => _currentSoundPack = index;
}

/// <summary>
/// The facade through which the game plays named sounds: names are looked up, exactly, in the current
/// pack only. Muting switches the one listener off; the player's stored sound switch holds from start-up.
/// </summary>
public static class Sound
{
    public const string ManagerPath = "Main/SoundsManager";

    private static SoundsManager? _sounds;
    private static AudioListener? _listener;
    private static bool _isMuted;

    internal static bool IsMuted => _isMuted;

    /// <summary>Removes the scenes' own listeners, makes the sounds manager once and applies the stored sound switch.</summary>
    public static void Init()
    {
        foreach (var l in SceneObject.FindObjectsByType<AudioListener>())
            if (!IsManagersOwn(l)) SceneObject.Destroy(l);
        LoadSounds();
        ApplySwitch();
    }

    private static bool IsManagersOwn(AudioListener l) => EngineScope.IsLiveHere(_sounds) && l.SceneObject == _sounds!.SceneObject;

    private static void LoadSounds()
    {
        if (!EngineScope.IsLiveHere(_sounds)) _sounds = Assets.CreateImmortal<SoundsManager>(ManagerPath);
        var obj = _sounds!.SceneObject;
        _listener = obj.GetComponent<AudioListener>() ?? obj.AddComponent<AudioListener>();
    }

    private static SoundsManager Manager =>
        EngineScope.IsLiveHere(_sounds) ? _sounds! : throw new InvalidOperationException("Sound is not initialised: call Sound.Init first");

    private static SoundClip? Find(string name)
    {
        foreach (var c in Manager.Clips)
            if (string.Equals(c.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    private static SoundClip Get(string name) => Find(name) ?? throw new InvalidOperationException("Sound " + name + " not found!");

    private static AudioSource SourceOf(SoundClip c) =>
        c.Source ?? throw new InvalidOperationException("Sound " + c.name + " has no audio source");

    public static void SetPack(int index) => Manager._currentSoundPack = index;

    public static void Play(string name)
    {
        var c = Get(name);
        if (!c.disabled) SourceOf(c).Play();
    }

    /// <summary>Plays one of name1 … name{count}, picked uniformly.</summary>
    public static void PlayRandomBySuffix(string name, int count)
    {
        int k = Rng.Range(1, count + 1);
        Play(string.Format(CultureInfo.InvariantCulture, "{0}{1}", name, k));
    }

    /// <summary>Stops the sound; a missing name is only a warning.</summary>
    public static void Stop(string name)
    {
        var c = Find(name);
        if (c is null)
        {
            EngineLog.LogWarning("Sound " + name + " not found!");
            return;
        }
        c.Source?.Stop();
    }

    public static void StopAll()
    {
        foreach (var c in Manager.Clips)
            if (c.Source is { IsPlaying: true } s) s.Stop();
    }

    public static bool IsPlaying(string name) => SourceOf(Get(name)).IsPlaying;

    public static void SetPitch(string name, float pitch) => SourceOf(Get(name)).Pitch = pitch;

    /// <summary>The clip's configured volume (not what its source was set to since).</summary>
    public static float GetVolume(string name) => Get(name).volume;

    public static void SetVolume(string name, float volume) => SourceOf(Get(name)).Volume = volume;

    public static void SetVolume(SoundClip? clip, float volume)
    {
        if (clip is null) throw new InvalidOperationException("Sound not found!");
        SourceOf(clip).Volume = volume;
    }

    public static void Mute()
    {
        _isMuted = true;
        SwitchListener(false);
    }

    public static void Unmute()
    {
        _isMuted = false;
        SwitchListener(true);
    }

    /// <summary>Brings the listener in line with the player's stored sound switch.</summary>
    internal static void ApplySwitch()
    {
        if (GameSettings.SoundIsActive) Unmute();
        else Mute();
    }

    private static void SwitchListener(bool on)
    {
        if (EngineHost.Current is null) return;
        if (_listener is { IsAlive: true } l) l.Enabled = on;
        AudioListener.Pause = !on;
        // The listener's switch reaches new sounds at once; sounds already playing take it when their
        // volume is applied again.
        if (!EngineScope.IsLiveHere(_sounds) || _sounds!._content is null) return;
        foreach (var pack in _sounds._content.Sounds)
            foreach (var c in pack.Clips)
                if (c.Source is { IsAlive: true, IsPlaying: true } s) s.Volume = s.Volume;
    }

    /// <summary>Forgets the manager (tests and restarts).</summary>
    internal static void Reset()
    {
        _sounds = null;
        _listener = null;
        _isMuted = false;
    }
}

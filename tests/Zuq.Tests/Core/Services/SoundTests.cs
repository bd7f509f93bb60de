/*
 * Checks the static Sound facade and the Vibration calls against recording doubles, so no speaker
 * or motor is needed. The sound tests register a SoundsManager template under Sound.ManagerPath,
 * call Sound.Init, and then read what ListeningBackend was asked to play. The vibration tests put
 * a recorder into Vibration.Haptics and count the calls that get through. Sound, GameSettings and
 * the haptics slot are static and outlive a test, so each class resets or restores what it
 * touches, and both sit in one xUnit collection so that they do not run in parallel with each
 * other.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Headless;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

/// <summary>A headless backend whose sound output is "there" and writes down every voice it is asked to play.</summary>
internal sealed class ListeningBackend : IEngineBackend, IAudioBackend, IAudioOutput
{
    public readonly HeadlessBackend Inner = new(0.1);
    /// <summary>
    /// One entry per Play call, in order. The volume is the latest one set on that voice, not the
    /// one it started with, because SetVolume rewrites the entry.
    /// </summary>
    public readonly List<(string Clip, float Volume)> Played = new();
    /// <summary>
    /// Maps a voice to the index in Played of its latest Play, so a reused voice points at its
    /// newest entry.
    /// </summary>
    private readonly Dictionary<int, int> _voiceToPlay = new();

    public double Now => Inner.Now;
    public PlatformState PollEvents() => Inner.PollEvents();
    public IRenderer Renderer => Inner.Renderer;
    public void OpenUrl(Uri url) => Inner.OpenUrl(url);
    public void Dispose() => Inner.Dispose();

    public IAudioOutput Audio => this;
    public bool Available => true;

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        // The index is taken before the entry is added: the first play stores 0 and then fills
        // slot 0. Swapping the two lines would point one past the entry.
        _voiceToPlay[voice] = Played.Count;
        Played.Add((clip.Name, volume));
    }

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume)
    {
        // Replaces the entry instead of adding one, so tests can watch a playing sound change
        // volume through Played[^1]. A voice that never played is ignored. Stop leaves the map
        // alone, so a later change to a stopped voice still edits its old entry.
        if (_voiceToPlay.TryGetValue(voice, out int i)) Played[i] = (Played[i].Clip, volume);
    }

    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

[Collection(CoreServicesCollection.Name)]
public class SoundTests : IDisposable
{
    private readonly ListeningBackend _backend = new();
    private readonly EngineHost _host;

    public SoundTests()
    {
        // xUnit makes a new instance of the class for each test, so the GUID gives every test its
        // own data folder and stored settings cannot leak between them.
        _host = new EngineHost(_backend, new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-test-" + Guid.NewGuid().ToString("N")) });
        Sound.Reset();
        GameSettings.Reset();
    }

    public void Dispose()
    {
        Sound.Reset();
        GameSettings.Reset();
        // The path is read while the host still exists, but the folder is deleted only after the
        // host is disposed. A failed delete is swallowed, so a locked file leaves a temp folder
        // behind and does not fail the test.
        var dir = _host.App.PersistentDataPath;
        _host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[8000], 1, 8000); // one second

    private static SoundClip Named(string name, float volume = 1f, bool disabled = false) =>
        new() { name = name, clip = Clip(name), volume = volume, disabled = disabled };

    /// <summary>
    /// Builds the template that Sound.Init brings up, one SoundPack per argument and in that order,
    /// so SetPack(1) means the second argument. Call it before Sound.Init.
    /// </summary>
    private static SoundsManager RegisterManager(params SoundPack[] packs)
    {
        var tpl = SceneObject.CreateTemplate("SoundsManager");
        var m = tpl.AddComponent<SoundsManager>();
        m._content = new SoundContent { Sounds = packs };
        Resources.Register(Sound.ManagerPath, tpl);
        return m;
    }

    private static SoundPack Pack(params SoundClip[] clips) => new() { Clips = clips };

    /// <summary>
    /// Writes the switches to Prefs first because GameSettings.Load picks them up from there.
    /// Vibration is stored as on; only sound varies.
    /// </summary>
    private static void LoadSwitches(int sound)
    {
        Prefs.SetInt(GameSettings.VIBRATION_KEY, 1);
        Prefs.SetInt(GameSettings.SOUND_KEY, sound);
        var levels = new ConfGameLevels();
        levels.originalPattern.sequence.Clear();
        GameSettings.Load(levels, new ConfGameBuffs());
    }

    [Fact]
    public void Init_replaces_the_scenes_listeners_and_gives_every_clip_a_source()
    {
        var stray = new SceneObject("Camera").AddComponent<AudioListener>();
        RegisterManager(Pack(Named("coins_collect", 0.5f), Named("hit1")), Pack(Named("coins_collect", 0.25f)));
        Sound.Init();
        _host.RunFrames(1);
        Assert.False(stray.IsAlive);
        var manager = SceneObject.FindFirstObjectByType<SoundsManager>()!;
        Assert.Same(_host.Scenes.Persistent, manager.SceneObject.Scene);
        // Two clips in the first pack and one in the second make 3 sources. The name coins_collect
        // occurs in both packs and still gets a source for each.
        Assert.Equal(3, manager.GetComponents<AudioSource>().Length);
        Assert.Single(SceneObject.FindObjectsByType<AudioListener>());
        Assert.Equal(0.5f, manager._content!.Sounds[0].Clips[0].Source!.Volume);

        Sound.Init(); // a second start-up keeps the one manager and its listener
        _host.RunFrames(1);
        Assert.Single(SceneObject.FindObjectsByType<SoundsManager>());
        Assert.Single(SceneObject.FindObjectsByType<AudioListener>());
    }

    [Fact]
    public void Names_play_stop_and_report_in_the_current_pack()
    {
        RegisterManager(Pack(Named("coins_collect", 0.5f), Named("off", disabled: true), Named("hit1"), Named("hit3")),
            Pack(Named("coins_collect", 0.25f)));
        Sound.Init();

        Sound.Play("coins_collect");
        Assert.True(Sound.IsPlaying("coins_collect"));
        Assert.Equal(("coins_collect", 0.5f), _backend.Played[^1]);
        Sound.Play("off");
        Assert.False(Sound.IsPlaying("off"));
        Assert.Single(_backend.Played);

        Sound.SetVolume("coins_collect", 0.2f);
        // GetVolume still answers the clip's configured 0.5 after SetVolume to 0.2, so it does not
        // report the level last set.
        Assert.Equal(0.5f, Sound.GetVolume("coins_collect"));
        Sound.StopAll();
        Assert.False(Sound.IsPlaying("coins_collect"));

        Assert.Equal("Sound nope not found!", Assert.ThrowsAny<Exception>(() => Sound.Play("nope")).Message);
        // Lookup is case-sensitive: the capital C alone makes the name unknown.
        Assert.Equal("Sound Coins_collect not found!", Assert.ThrowsAny<Exception>(() => Sound.IsPlaying("Coins_collect")).Message);
        Assert.Equal("Sound not found!", Assert.ThrowsAny<Exception>(() => Sound.SetVolume((SoundClip?)null, 1)).Message);
        Sound.Stop("nope"); // only a warning

        // The second pack holds only coins_collect, at 0.25, so hit1 now throws although the first
        // pack has it.
        Sound.SetPack(1);
        Sound.Play("coins_collect");
        Assert.Equal(("coins_collect", 0.25f), _backend.Played[^1]);
        Assert.Throws<InvalidOperationException>(() => Sound.Play("hit1"));
    }

    [Fact]
    public void Random_suffix_plays_one_of_the_numbered_clips_and_names_a_missing_one()
    {
        RegisterManager(Pack(Named("hit1"), Named("hit3")));
        Sound.Init();
        var seen = new HashSet<string>();
        // Suffixes run from 1 to 3 and hit2 is left out on purpose. If the three are equally
        // likely, the chance that 60 tries miss one of them is under one in ten billion.
        for (int i = 0; i < 60; i++)
        {
            try
            {
                Sound.PlayRandomBySuffix("hit", 3);
                seen.Add(_backend.Played[^1].Clip);
            }
            catch (InvalidOperationException e)
            {
                Assert.Equal("Sound hit2 not found!", e.Message);
                seen.Add("missing");
            }
        }
        Assert.Equal(["hit1", "hit3", "missing"], seen.Order());
    }

    [Fact]
    public void With_sound_stored_off_nothing_is_heard_from_the_start_and_the_toggle_brings_it_back()
    {
        RegisterManager(Pack(Named("music", 0.8f)));
        // The stored switch is loaded before Init, so the manager has to come up muted rather than
        // be muted later.
        LoadSwitches(sound: 0);
        Sound.Init();
        Assert.True(Sound.IsMuted);
        Sound.Play("music");
        // A muted sound is still started, at volume 0. That is what lets the toggle below raise it
        // to 0.8 without a new Play.
        Assert.Equal(("music", 0f), _backend.Played[^1]);

        GameSettings.SoundToggle();
        Assert.Equal(("music", 0.8f), _backend.Played[^1]); // the playing sound comes back
        GameSettings.SoundToggle();
        Assert.Equal(("music", 0f), _backend.Played[^1]);
        Assert.False(SceneObject.FindFirstObjectByType<SoundsManager>()!.GetComponent<AudioListener>()!.Enabled);
    }

    [Fact]
    public void Before_init_the_facade_says_so()
    {
        Assert.Contains("not initialised", Assert.Throws<InvalidOperationException>(() => Sound.Play("x")).Message);
        Sound.Mute(); // switching with no manager yet is harmless
        Sound.Unmute();
    }
}

[Collection(CoreServicesCollection.Name)]
public class VibrationTests : IDisposable
{
    private sealed class Recording : IHaptics
    {
        public readonly List<string> Calls = new();
        public bool Supported { get; set; } = true;
        public void PlayPreset(HapticPreset preset) => Calls.Add(preset.ToString());
        public void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback, Behaviour? component,
            bool alsoRumble, int controllerId, bool threaded, bool fullIntensity) =>
            Calls.Add($"custom {intensity} {sharpness} {duration} {fallback} {component is null} {alsoRumble} {controllerId} {threaded} {fullIntensity}");
        public void StopAll() => Calls.Add("stop all");
        public void StopContinuous() => Calls.Add("stop continuous");
    }

    private readonly TestEngine _engine = new();
    /// <summary>
    /// Field initialisers run in order, so this is whatever was in place once the test engine
    /// existed. Dispose puts it back.
    /// </summary>
    private readonly IHaptics _saved = Vibration.Haptics;

    public void Dispose()
    {
        Vibration.Haptics = _saved;
        GameSettings.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// Makes nine calls in a fixed order. VibrateCustom is the seventh, which is why the theory
    /// reads Calls[6]; a call added before it would shift that index.
    /// </summary>
    private static void Everything()
    {
        Vibration.VibrateLight();
        Vibration.VibrateMedium();
        Vibration.VibrateHeavy();
        Vibration.VibrateFailure();
        Vibration.VibrateSuccess();
        Vibration.VibrateWarning();
        Vibration.VibrateCustom(0.5f, 0.25f, 1f);
        Vibration.StopAllHaptics();
        Vibration.StopContinuousHaptic();
    }

    [Theory]
    [InlineData(true, true, 9)]
    [InlineData(false, true, 0)]  // switch off: not even the stops
    [InlineData(true, false, 0)]  // no device support (the desktop)
    public void Haptics_run_only_with_the_switch_on_and_device_support(bool switchOn, bool supported, int calls)
    {
        var rec = new Recording { Supported = supported };
        Vibration.Haptics = rec;
        Prefs.SetInt(GameSettings.VIBRATION_KEY, switchOn ? 1 : 0);
        Prefs.SetInt(GameSettings.SOUND_KEY, 1);
        GameSettings.Load(new ConfGameLevels { originalPattern = new ConfLevelsPattern() }, new ConfGameBuffs());
        Everything();
        Assert.Equal(calls, rec.Calls.Count);
        // The test passes only 0.5, 0.25 and 1; the rest of the text shows what Vibration fills in
        // itself, the first True meaning that no component was given.
        if (calls > 0) Assert.Equal("custom 0.5 0.25 1 None True False -1 True True", rec.Calls[6]);
    }

    [Fact]
    public void The_desktop_accepts_every_call_and_does_nothing()
    {
        // There is nothing to assert: the test passes when none of the nine calls throws.
        Vibration.Haptics = new DesktopHaptics();
        Everything();
    }
}

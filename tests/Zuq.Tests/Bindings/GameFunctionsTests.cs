/*
 * Drives the started game from scripts: level end, sounds, cameras and the hit-point bar window.
 * Each test builds a rig with the game, wraps the natives in script functions and runs them, then
 * asks the game's own classes whether the effect arrived. Failures surface as a VM.Error with the
 * native's exception inside. Session and log sink outlast a single call, so the tests that replace
 * them restore them in a finally block.
 */
using System.Numerics;
using drosk;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts ending the level, playing sounds, steering the camera rig and the hit-point bars of the started game.</summary>
[Collection(GameCollection.Name)]
public class GameFunctionsTests
{
    [Fact]
    public void AWonLevelIsNotLostAfterwardsAndStaysStarted()
    {
        using var rig = new BindingsRig();
        rig.Module(Passing("started", "IsLevelStarted", 0, result: true) + """
            func win_then_lose() void locals 1
              InitFrame 1
              CallNative Level_Victory 0
              CallNative Level_Defeat 0
              Return
            end
            """);
        var level = rig.G.Level!;
        // Records each end the level reports, so a second result after the victory would show as
        // an extra entry.
        var ends = new List<EnumLevelResult>();
        level.OnEnded += ends.Add;
        Assert.Equal("bool:0", Show(rig.One("started")));
        rig.Game.Session.LaunchLevel();
        // The level counts as started once these frames have run after the launch; before the
        // launch the same question gives 0.
        rig.Game.Frames(2);
        Assert.Equal("bool:1", Show(rig.One("started")));
        // Both natives run in one script call, with no frame between them, so the level has to
        // refuse the defeat by its own state.
        rig.Run("win_then_lose");
        Assert.Equal([EnumLevelResult.WIN], ends);
        Assert.True(level.IsEnded);
        Assert.Equal("bool:1", Show(rig.One("started")));
    }

    [Theory]
    [InlineData("Level_Victory")]
    [InlineData("Level_Defeat")]
    [InlineData("IsLevelStarted")]
    public void WithoutALevelTheLevelFunctionsFailSayingSo(string native)
    {
        using var rig = new BindingsRig();
        rig.Func($"CallNative {native} 0\nReturn");
        var session = rig.G.Session;
        // The natives reach the level through the session, so removing it leaves them without one.
        // It is put back before the rig is disposed, since finally runs ahead of the using.
        rig.G.Session = null;
        try
        {
            var e = rig.Fails();
            Assert.IsType<NullReferenceException>(e.InnerException);
            Assert.Equal("No current level", e.InnerException!.Message);
        }
        finally
        {
            rig.G.Session = session;
        }
    }

    [Fact]
    public void SoundsPlayAndStopByName()
    {
        using var rig = new BindingsRig();
        rig.Module(Passing("play", "Sound_Play", 1) + Passing("stop", "Sound_Stop", 1) + Passing("stop_all", "Sound_StopAll", 0));
        Val Name(string s) => Val.NewStr(rig.VM, s);
        rig.Run("play", Name("coins_collect"));
        rig.Run("play", Name("window_open"));
        Assert.True(Sound.IsPlaying("coins_collect"));
        rig.Run("stop", Name("coins_collect"));
        // Stopping by name must leave the other sound alone, which is why two are started.
        Assert.False(Sound.IsPlaying("coins_collect"));
        Assert.True(Sound.IsPlaying("window_open"));
        rig.Run("stop_all");
        Assert.False(Sound.IsPlaying("window_open"));

        // An unknown name is an error when playing but only a warning when stopping, so the first
        // call throws and the later one must return normally.
        var e = Assert.Throws<VM.Error>(() => rig.Run("play", Name("nope")));
        Assert.Equal("Sound nope not found!", e.InnerException!.Message);

        var warnings = new List<string>();
        var sink = EngineLog.Sink;
        // Keeps warnings only, so that messages of other levels do not disturb the exact
        // comparison at the end.
        EngineLog.Sink = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        try
        {
            rig.Run("stop", Name("nope"));
        }
        finally
        {
            EngineLog.Sink = sink;
        }
        Assert.Equal(["Sound nope not found!"], warnings);
    }

    /// <summary>
    /// Where the camera rig currently stands; the jump test measures the target's distance from it.
    /// </summary>
    static Transform Follower() => SceneObject.FindFirstObjectByType<CameraTargetFollower>()!.Transform;

    /// <summary>
    /// The empty case passes the target alone and leaves the second argument to its default, which
    /// must behave like an explicit false.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Constant false\n  CallNative Camera_SetTarget 2", false)]
    [InlineData("Constant true\n  CallNative Camera_SetTarget 2", true)]
    public void TheCameraJumpsToANewTargetOnlyWhenToldTo(string call, bool jumps)
    {
        using var rig = new BindingsRig();
        rig.Module($"""
            func f(t any) any locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              {(call == "" ? "CallNative Camera_SetTarget 1+d0" : call)}
              CallNative Camera_GetTarget 0
              ReturnVal 1
            end
            """);
        var target = new SceneObject("target").Transform;
        // Placed 40 units away from the follower, so that a distance under 0.001 after the call
        // can only come from a jump.
        target.Position = Follower().Position + new Vector3(0, 0, 40);
        var r = rig.One("f", rig.Obj(target, "Transform"));
        Assert.Same(target, r.obj);
        Assert.Same(DROSK_Types.Type_Transform, r.type);
        Assert.Same(target, CameraManager.GetTarget());
        // Measured straight after the call without advancing game frames, so gradual following is
        // not mistaken for a jump.
        Assert.Equal(jumps, Vector3.Distance(target.Position, Follower().Position) < 1e-3f);
    }

    [Fact]
    public void ALookOrFollowTargetThatIsNoTransformFailsBeforeTheRigIsTouched()
    {
        using var rig = new BindingsRig();
        rig.Module(Passing("look", "Camera_SetLookTarget", 1) + Passing("follow", "Camera_SetFollowTarget", 1));
        var e = Assert.Throws<VM.Error>(() => rig.Run("look", Val.NewStr(rig.VM, "no transform")));
        Assert.IsType<InvalidCastException>(e.InnerException);
        // An engine-side object of another type is refused just like a text: the check is on the
        // object held, not merely on its being an object.
        e = Assert.Throws<VM.Error>(() => rig.Run("follow", rig.Obj(rig.G.Level!, "Level")));
        Assert.IsType<InvalidCastException>(e.InnerException);
        var target = new SceneObject("target").Transform;
        // The same functions accept a real transform afterwards, so the earlier failures were due
        // to the arguments.
        rig.Run("look", rig.Obj(target, "Transform"));
        rig.Run("follow", rig.Obj(target, "Transform"));
    }

    [Fact]
    public void CamerasSwitchByTypeAndBlendInTheOrderAsked()
    {
        using var rig = new BindingsRig();
        rig.Module(Passing("activate", "Camera_Activate", 1) + Passing("blend", "Camera_GetBlendTime", 2, result: true)
            + Passing("main_tfm", "Camera_GetTransform", 0, result: true));
        Val N(int n) => Val.NewNum(rig.VM, n);
        // Scripts pass the camera type as a plain number: 2 selects FINISH, while 7 below matches
        // no camera and fails with that number in the message.
        rig.Run("activate", N(2));
        Assert.Equal(CameraTypeEnum.FINISH, CameraManager.GetActiveCamera()!.type);
        var e = Assert.Throws<VM.Error>(() => rig.Run("activate", N(7)));
        Assert.Equal("Cant find camera with type 7", e.InnerException!.Message);

        // The first argument is the camera blended from and the second the one blended to: 0, 1
        // gives the time from START to PLAY.
        Assert.Equal(CameraControllerTemplate.StartToPlayBlend, (float)rig.One("blend", N(0), N(1))._num);
        Assert.Equal(CameraManager.GetBlendTime(CameraTypeEnum.PLAY, CameraTypeEnum.START), (float)rig.One("blend", N(1), N(0))._num);
        // The two directions must differ, or swapped arguments would pass the checks above
        // unnoticed.
        Assert.NotEqual(CameraControllerTemplate.StartToPlayBlend, CameraManager.GetBlendTime(CameraTypeEnum.PLAY, CameraTypeEnum.START));

        var main = rig.One("main_tfm");
        Assert.Same(CameraManager.Main!.Transform, main.obj);
        Assert.Same(DROSK_Types.Type_Transform, main.type);
    }

    [Fact]
    public void TheHitPointBarsAreHiddenAndShownThroughTheirWindow()
    {
        using var rig = new BindingsRig();
        rig.Module("""
            func hide_then_ask() bool locals 1
              InitFrame 1
              CallNative HideHPBars 0
              CallNative IsHPBarWindowIsVisible 0
              ReturnVal 1
            end
            func show_then_ask() bool locals 1
              InitFrame 1
              CallNative ShowHPBars 0
              CallNative IsHPBarWindowIsVisible 0
              ReturnVal 1
            end
            """);
        // The script hides the bars before the test itself asks for the window, so the native has
        // to obtain the window on its own.
        Assert.Equal("bool:0", Show(rig.One("hide_then_ask")));
        var window = UI.GetOrCreate<HeroViewWindow>()!;
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal("bool:1", Show(rig.One("show_then_ask")));
        // Hides again after showing, so that the answer is seen to follow the state in both
        // directions.
        Assert.Equal("bool:0", Show(rig.One("hide_then_ask")));
        // The same instance after all the switching: hiding deactivates the window and does not
        // replace it.
        Assert.Same(window, UI.GetOrCreate<HeroViewWindow>());
    }
}

using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Zuq.Tests.Game.Start;

/// <summary>The running game's levels switch the camera rig: START on a load, PLAY on play, FINISH at the end.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelCameraTests
{
    private static CameraTypeEnum Active() => CameraManager.GetActiveCamera()!.type;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelOpensOnStartPlaysOnPlayAndEndsOnFinish(bool win)
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Frames(2);
        Assert.Empty(rig.Errors);

        // The rig's camera is the only main camera, so nothing else moves the view.
        Assert.NotNull(CameraManager.Main);
        Assert.Same(CameraManager.Main, Camera.Main);
        Assert.Single(SceneObject.FindObjectsWithTag(Tags.MainCamera));

        var point = rig.Level.Character!.View!.CameraPoint!;
        Assert.Equal(CameraTypeEnum.START, Active());
        Assert.Same(point, CameraManager.GetTarget());

        rig.Session.LaunchLevel();
        rig.Frames(2);
        Assert.Equal(CameraTypeEnum.PLAY, Active());
        Assert.Same(point, CameraManager.GetTarget());

        if (win) rig.Level.Victory();
        else rig.Level.Lose();
        Assert.Equal(CameraTypeEnum.FINISH, Active());

        // The next load cuts back to the start shot on the new character.
        rig.Session.BuildLevel();
        rig.WaitForLoad();
        rig.Frames(2);
        Assert.Equal(CameraTypeEnum.START, Active());
        Assert.Same(rig.Level.Character!.View!.CameraPoint, CameraManager.GetTarget());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AFallBelowTheCourseEndsOnTheFinishShot()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.Session.LaunchLevel();
        rig.Frames(2);
        // Dropped far below the course, the character loses the level on the next physics step.
        var body = rig.Level.Character!.Movement!.Transform;
        body.Position -= new System.Numerics.Vector3(0, 50, 0);
        for (int i = 0; i < 30 && !rig.Level.IsEnded; i++) rig.Frames(1);
        Assert.True(rig.Level.IsEnded);
        Assert.Equal(CameraTypeEnum.FINISH, Active());
    }

    /// <summary>
    /// The win card opens over the middle of the screen at once; the FINISH shot leaves the finish around it:
    /// on a portrait screen the finish and every fan of its crowd show below the card, and on a landscape one
    /// at least the finish itself shows beside or below it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1920, 1080, false)]
    public void The_finish_and_its_crowd_show_around_the_win_card(int width, int height, bool wholeCrowd)
    {
        using var rig = new GameRig();
        var backend = (Zuq.Engine.Headless.HeadlessBackend)rig.Host.Backend;
        backend.Renderer.Width = width;
        backend.Renderer.Height = height;
        rig.Start();
        rig.Session.LaunchLevel();
        rig.Frames(2);
        rig.PlayPatiently();
        Assert.Equal(Ormsand.Zuq.Levels.CourseResult.Win, rig.Level.Course!.Result);
        // The hand-over to the finish shot ends, and the card's opening with it.
        rig.Frames(150);
        Assert.Equal(CameraTypeEnum.FINISH, Active());

        var card = ((RectTransform)UI.GetVisibleStack().OfType<WinWindow>().Single().SceneObject.FindChild("Panel")!.Transform).CanvasRect;
        var low = UI.Canvas.CanvasToScreen(new System.Numerics.Vector2(card.X, card.Y));
        var high = UI.Canvas.CanvasToScreen(new System.Numerics.Vector2(card.XMax, card.YMax));
        var camera = CameraManager.Main!;
        string Where(System.Numerics.Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            if (p.Z <= 0 || p.X < 0 || p.X > width || p.Y < 0 || p.Y > height) return "off the screen";
            return p.X >= low.X && p.X <= high.X && p.Y >= low.Y && p.Y <= high.Y ? "behind the card" : "in view";
        }

        var level = rig.Level.SceneObject;
        var finish = level.Transform.FindRecursive("Finish")!;
        Assert.Equal("in view", Where(finish.Position));
        if (!wholeCrowd) return;
        var fans = level.Transform.FindRecursive("Crowd")!;
        Assert.True(fans.ChildCount > 0);
        for (int i = 0; i < fans.ChildCount; i++)
        {
            var fan = fans.GetChild(i);
            Assert.Equal($"{fan.SceneObject.Name} in view", $"{fan.SceneObject.Name} {Where(fan.Position)}");
            Assert.Equal($"{fan.SceneObject.Name}'s head in view", $"{fan.SceneObject.Name}'s head {Where(fan.Position + new System.Numerics.Vector3(0, 1.4f, 0))}");
        }
        Assert.Empty(rig.Errors);
    }
}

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
}

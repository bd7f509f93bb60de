using System.Numerics;
using Ormsand.Zuq;
using Zuq.Engine.Headless;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

/// <summary>The patient bot through the game itself: start-up, the session's launch, taps on the pointer, the win path to the next level.</summary>
[Collection(GameCollection.Name)]
public sealed class SessionBotTests
{
    [Fact]
    public void Bot_wins_every_course_through_the_session_in_order()
    {
        using var rig = new GameRig();
        rig.Start();
        var input = ((HeadlessBackend)rig.Host.Backend).Input;
        void Frame(bool tap)
        {
            if (tap)
            {
                input.SetMouseButton(0, true);
                rig.Host.Frame();
                input.SetMouseButton(0, false);
            }
            rig.Host.Frame();
        }
        var session = rig.Session;
        for (int n = 1; n <= 12; n++)
        {
            Assert.Equal($"Level {n}", rig.Level.SceneObject.Name);
            session.LaunchLevel();
            rig.Frames(4);
            // Taps land where no window is: the level's own area at the bottom of the screen.
            input.MousePosition = new Vector2(540, 1850);
            CourseRig.PlayPatiently(() => rig.Level.Character!.Movement!, () => rig.Level.IsEnded, Frame);
            Assert.True(rig.Level.IsEnded, $"level {n} did not end");
            Assert.Equal(Ormsand.Zuq.Levels.CourseResult.Win, rig.Level.Course!.Result);
            Assert.Equal((uint)n, Save.Progress.Level);
            session.SaveEarnedCoins();
            session.BuildLevel();
            rig.WaitForLoad();
        }
        Assert.Equal(12, rig.Analytics.Events.Count(e => e.StartsWith("COMPLETE", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Analytics.Events, e => e.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }
}

using Ormsand.Zuq;
using Ormsand.Autogen;
using Zuq.Engine;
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
        var session = rig.Session;
        uint expected = 0;
        for (int n = 1; n <= 12; n++)
        {
            Assert.Equal($"Level {n}", rig.Level.SceneObject.Name);
            // Each course pays its reward and every coin on it: the bot takes them all on the way.
            expected += 10u + (uint)SceneObject.FindObjectsByType<global::Zuq.LootMoney>(true).Length;
            session.LaunchLevel();
            rig.Frames(4);
            rig.PlayPatiently();
            Assert.True(rig.Level.IsEnded, $"level {n} did not end");
            Assert.Equal(Ormsand.Zuq.Levels.CourseResult.Win, rig.Level.Course!.Result);
            Assert.Equal((uint)n, Save.Progress.Level);
            session.SaveEarnedCoins();
            Assert.Equal(expected, Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN));
            session.BuildLevel();
            rig.WaitForLoad();
        }
        Assert.Equal(12, rig.Analytics.Events.Count(e => e.StartsWith("COMPLETE", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Analytics.Events, e => e.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }
}

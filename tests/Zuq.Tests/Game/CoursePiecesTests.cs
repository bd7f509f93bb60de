/*
 * Builds small courses with one jump pad or shoe pickup placed where the first flip lands, then
 * plays them through CourseRig to see what the landing does. Each rig spawns its course and taps
 * once; Frames then runs until its count is up or the level ends. The last test goes the other
 * way: it takes shipped courses, removes the boosts and expects the patient bot to lose.
 */
using Ormsand.Zuq.Levels;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Zuq.Tests.Game;

/// <summary>The pads and pickups that the shipped courses lean on, built from level documents.</summary>
[Collection(GameCollection.Name)]
public sealed class CoursePiecesTests
{
    /// <summary>
    /// The third number of add goes to the jump distance, so [0, 0, 1.5] lengthens the flip by 1.5
    /// and leaves its height and time alone.
    /// </summary>
    private static LevelFile.JumpDef PadAtTheFirstLanding(float[] add, bool forced = false, bool once = false) =>
        new() { Pos = [0, 0.1f, 3.2f], Add = add, Pad = true, Forced = forced, Once = once };

    /// <summary>
    /// The single tap accounts for one flip. A forced pad adds a second with no further tap, so the
    /// character must end beyond 3.2 * 2 = 6.4 instead of 3.2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_spring_throws_the_character_on_as_it_lands_without_a_tap(bool forced, int flips)
    {
        using var rig = new CourseRig();
        rig.Spawn(CharacterTests.Course(f => f.Jumps.Add(PadAtTheFirstLanding([0, 0, 0], forced))));
        int jumps = 0;
        rig.Movement.Jumped += () => jumps++;
        rig.Frame(tap: true);
        rig.Frames(150);
        Assert.Equal(flips, jumps);
        Assert.False(rig.Movement.InJump);
        Assert.True(rig.Movement.Transform.Position.Z > 3.2f * flips, $"at {rig.Movement.Transform.Position}");
    }

    [Fact]
    public void A_spring_that_also_boosts_throws_the_boosted_flip()
    {
        using var rig = new CourseRig();
        rig.Spawn(CharacterTests.Course(f => f.Jumps.Add(PadAtTheFirstLanding([0.3f, 0.1f, 2f], forced: true))));
        float longest = 0f;
        // The distance is read as each jump starts, because the boost is gone again by the end:
        // the last assertion expects the default parameters back.
        rig.Movement.Jumped += () => longest = MathF.Max(longest, rig.Movement.Parameters._distance);
        rig.Frame(tap: true);
        rig.Frames(150);
        Assert.Equal(CharacterTemplate.DefaultJump._distance + 2f, longest, 3);
        Assert.Equal(CharacterTemplate.DefaultJump, rig.Movement.Parameters);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_once_pad_is_used_up_by_the_landing_and_adds_its_boost_exactly_once(bool once)
    {
        using var rig = new CourseRig();
        rig.Spawn(CharacterTests.Course(f => f.Jumps.Add(PadAtTheFirstLanding([0, 0, 1.5f], once: once))));
        // Looked up before the jump, since a once pad is destroyed by the landing and could not be
        // found afterwards.
        var pad = rig.Level.SceneObject.Transform.FindRecursive("Jump pad 0")!.SceneObject;
        rig.Frame(tap: true);
        rig.Frames(90);
        Assert.False(rig.Movement.InJump);
        Assert.Equal(!once, pad.IsAlive);
        float added = rig.Movement.Parameters._distance - CharacterTemplate.DefaultJump._distance;
        // A once pad must add exactly 1.5. For a pad that stays, only the lower bound is checked,
        // so repeated boosts while the character rests on it are accepted.
        if (once) Assert.Equal(1.5f, added, 3);
        else Assert.True(added >= 1.5f - 1e-3f, $"added {added}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_once_shoe_pickup_vanishes_after_dressing_the_character(bool once)
    {
        using var rig = new CourseRig();
        rig.Spawn(CharacterTests.Course(f => f.Shoes.Add(new() { Pos = [0, 0.6f, 3.6f], Once = once })));
        var pickup = rig.Level.SceneObject.Transform.FindRecursive("Shoes 0")!.SceneObject;
        rig.Frame(tap: true);
        rig.Frames(90);
        Assert.False(rig.Level.Character!.View!.Shoes!.Current.IsEmpty);
        Assert.Equal(!once, pickup.IsAlive);
    }

    /// <summary>Shipped courses whose tall steps and wide gaps are out of the plain flip's reach.</summary>
    [Theory]
    [InlineData("Level_003")]
    [InlineData("Level_004")]
    [InlineData("Level_008")]
    public void Without_the_boost_pads_the_patient_bot_cannot_finish(string level)
    {
        var file = LevelFile.Parse(File.ReadAllBytes(Path.Combine(LevelBuilder.DefaultFolder, level + ".json")), level);
        int boosts = 0;
        // Forced springs keep their values and the other pads stay in place with nothing to add,
        // so the course loses only its boosts. The count makes sure that something was really
        // changed.
        foreach (var j in file.Jumps)
            if (!j.Forced) { j.Add = [0, 0, 0]; boosts++; }
        Assert.True(boosts > 0);
        using var rig = new CourseRig();
        rig.Spawn(file);
        Assert.Equal(CourseResult.Lose, rig.PlayPatiently());
    }
}

using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Zuq.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class LevelBuildHelperTests
{
    /// <summary>A course with a level whose character's box reaches 1 above its centre.</summary>
    private static (CourseRig Rig, LevelBuildHelper Helper) Aid(bool withCharacter = true)
    {
        var rig = new CourseRig();
        rig.Spawn(CharacterTests.Course(), play: false);
        var level = rig.Level.SceneObject.AddComponent<Level>();
        if (withCharacter) level.Character = rig.Level.Character;
        var box = rig.Movement.BoxCollider!;
        box.Size = new Vector3(0.6f, 1.2f, 0.4f);
        box.Center = new Vector3(0f, 0.4f, 0f);
        var helper = rig.Level.SceneObject.AddComponent<LevelBuildHelper>();
        helper._parameters = new JumpParameters(2f, 0.5f, 4f);
        return (rig, helper);
    }

    [Fact]
    public void Platforms_are_placed_one_flip_apart_for_their_heights()
    {
        var (rig, helper) = Aid();
        using var _ = rig;
        helper._heights = [0f, 1f, 0.5f];
        helper.OnSettingsChanged();
        var p = helper._positions;
        Assert.Equal(3, p.Count);
        // Level with the start: a whole flip. One up (half the apex): the box turns a full 1 over the
        // edge and the flip lands at (sqrt(1/2) + 1) of half its distance.
        Assert.Equal(new Vector3(0f, 0f, 4f), p[0], new Vec(1e-4f));
        Assert.Equal(new Vector3(0f, 1f, 4f + 1f + 2f * (MathF.Sqrt(0.5f) + 1f)), p[1], new Vec(1e-4f));
        // Half a unit down: a whole flip, then the fall from its end velocity until the body is 0.5 lower.
        Assert.Equal((0f, 0.5f), (p[2].X, p[2].Y));
        var jump = helper._parameters;
        var v = jump.Velocity(jump.time);
        float t = (p[2].Z - p[1].Z - jump.Distance) / v.Z;
        float a = jump.Acceleration.Y + Physics.Gravity.Y;
        Assert.True(t > 0f, $"fall time {t}");
        Assert.Equal(-0.5f, v.Y * t + 0.5f * a * t * t, 3);

        Assert.All(helper.Boxes, b => Assert.Equal(new Vector3(8f, 0f, 2f), b.Size));
        Assert.Equal(p, helper.Boxes.Select(b => b.Centre));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_a_level_character_the_positions_stay_as_they_were()
    {
        var (rig, helper) = Aid(withCharacter: false);
        using var _ = rig;
        helper._heights = [0f];
        helper._positions = [new Vector3(1, 2, 3)];
        helper.OnSettingsChanged();
        Assert.Equal([new Vector3(1, 2, 3)], helper._positions);
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

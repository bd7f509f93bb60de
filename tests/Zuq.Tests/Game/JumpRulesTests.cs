/*
 * Checks the rules of the jump without playing a course: when a touch is tilted enough to lose,
 * how the start pitch is read, and how jump parameters are computed and added. Only the tilt test
 * needs an engine, because it builds a real collider with its tag and its declared normal. The
 * others call static methods or work on plain values.
 */
using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Tests.Engine;
using Objects;

namespace Zuq.Tests.Game;

public sealed class JumpRulesTests
{
    public enum Surface { Contact, Declared, DeathFree, DeclaredDeathFree, NoPoints }

    /// <summary>
    /// A unit normal leaning the given angle away from straight up: 0 gives (0, 1, 0), 90 gives (0,
    /// 0, -1) and 180 points straight down.
    /// </summary>
    private static Vector3 Tilted(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector3(0, MathF.Cos(r), -MathF.Sin(r));
    }

    [Theory]
    [InlineData(0f, Surface.Contact, false)]
    [InlineData(74.9f, Surface.Contact, false)]
    [InlineData(75.01f, Surface.Contact, true)]
    [InlineData(180f, Surface.Contact, true)]
    [InlineData(74.9f, Surface.Declared, false)]
    [InlineData(75.01f, Surface.Declared, true)]
    [InlineData(75.01f, Surface.DeathFree, false)]
    [InlineData(180f, Surface.DeclaredDeathFree, false)]
    [InlineData(180f, Surface.NoPoints, false)]
    public void A_touch_tilted_past_seventy_five_degrees_loses_unless_the_surface_is_death_free(float degrees, Surface surface, bool loses)
    {
        using var e = new TestEngine();
        var o = new SceneObject("Surface");
        var collider = o.AddComponent<BoxCollider>();
        Vector3? contact = Tilted(degrees);
        if (surface is Surface.Declared or Surface.DeclaredDeathFree)
        {
            // The declared normal decides: the contact's own normal says the opposite.
            o.AddComponent<Chair>()._normal = Tilted(degrees);
            // For 75.01 the contact is upright, and for 74.9 it lies at 90 degrees, so reading the
            // contact instead of the declared normal would turn either result round.
            contact = Tilted(degrees > CharacterMovement.DEATH_ANGLE ? 0f : 90f);
        }
        if (surface is Surface.DeathFree or Surface.DeclaredDeathFree) o.Tag = CharacterMovement.DeathFreeTag;
        // A touch without a contact point has no angle to judge and must not lose, even at 180.
        if (surface is Surface.NoPoints) contact = null;
        Assert.Equal(loses, CharacterMovement.TiltLoses(collider, contact, Vector3.UnitY));
    }

    /// <summary>
    /// A zero vector has no direction, so its angle is defined as 0 and such a normal cannot lose
    /// the level.
    /// </summary>
    [Fact]
    public void Zero_normal_reads_as_upright() => Assert.Equal(0f, CharacterMovement.AngleBetween(Vector3.Zero, Vector3.UnitY));

    /// <summary>
    /// The pitch comes back signed, so 350 reads as -10 and a slight backward lean is not taken for
    /// nearly a full turn.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(45f, 45f)]
    [InlineData(0f, 0f)]
    public void Start_pitch_is_read_from_the_body_x_angle(float pitch, float expected)
    {
        Assert.Equal(expected, CharacterMovement.StartAngle(Rotations.Euler(pitch, 0, 0)), 2);
    }

    [Fact]
    public void Jump_parameters_follow_their_formulas()
    {
        var p = new JumpParameters(2f, 0.5f, 4f);
        // The fall follows from height and time as -8h/t²: -8 * 2 / 0.25 = -64. This puts the top,
        // 2, at half time, 0.25 s.
        Assert.Equal(new Vector3(0, -64f, 0), p.Acceleration);
        // One full turn over the jump's 0.5 s.
        Assert.Equal(2f * MathF.PI / 0.5f, p.AngularVelocity.X, 3);
        Assert.Equal(new Vector3(0, -2f, 8f), p.MaxVelocity);
        Assert.Equal(2f, p.Position(0.25f).Y, 4);
        Assert.Equal(4f, p.Position(0.5f).Z, 4);
        Assert.Equal("(h:2,t:0.5,d:4)", p.ToString());
        var a = new JumpParameters(2f, 0.5f, 4f);
        a.SetOffset(1f);
        var sum = a + new JumpParameters(1f, 0f, 2f);
        // Heights, times and distances add up, and the offset of the left side is kept apart.
        // Distance includes it: 4 + 2 + 1 = 7.
        Assert.Equal(new JumpParameters(3f, 0.5f, 6f) { _distanceOffset = 1f }, sum);
        Assert.Equal(7f, sum.Distance);
    }

    [Fact]
    public void Appender_adds_to_the_jump_and_keeps_the_offset()
    {
        var origin = new JumpParameters(2f, 0.5f, 4f);
        origin.SetOffset(0.5f);
        var add = new ParametersAppender { _parameters = new JumpParameters(1f, 0f, 2f) };
        var r = add.NewValue(origin);
        // The offset of 0.5 comes through unchanged and is not folded into the distance, which is
        // 4 + 2 = 6.
        Assert.Equal((3f, 0.5f, 6f, 0.5f), (r.height, r.time, r._distance, r._distanceOffset));
    }
}

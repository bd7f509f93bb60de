using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Zuq.Tests.Game;

public sealed class JumpRulesTests
{
    [Theory]
    [InlineData(74.9f, false)]
    [InlineData(75.01f, true)]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    public void Tilt_past_seventy_five_degrees_loses(float degrees, bool loses)
    {
        float r = degrees * MathF.PI / 180f;
        var normal = new Vector3(0, MathF.Cos(r), -MathF.Sin(r));
        Assert.Equal(loses, CharacterMovement.AngleBetween(normal, Vector3.UnitY) > CharacterMovement.DEATH_ANGLE);
    }

    [Fact]
    public void Zero_normal_reads_as_upright() => Assert.Equal(0f, CharacterMovement.AngleBetween(Vector3.Zero, Vector3.UnitY));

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
        Assert.Equal(new Vector3(0, -64f, 0), p.Acceleration);
        Assert.Equal(2f * MathF.PI / 0.5f, p.AngularVelocity.X, 3);
        Assert.Equal(new Vector3(0, -2f, 8f), p.MaxVelocity);
        Assert.Equal(2f, p.Position(0.25f).Y, 4);
        Assert.Equal(4f, p.Position(0.5f).Z, 4);
        Assert.Equal("(h:2,t:0.5,d:4)", p.ToString());
        var a = new JumpParameters(2f, 0.5f, 4f);
        a.SetOffset(1f);
        var sum = a + new JumpParameters(1f, 0f, 2f);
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
        Assert.Equal((3f, 0.5f, 6f, 0.5f), (r.height, r.time, r._distance, r._distanceOffset));
    }
}

using System.Globalization;
using drosk;
using ecs;
using Ormsand;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;

namespace Zuq.Tests.Bindings;

/// <summary>How a member accessor converts what a script writes, one member of each kind: the value a write returns is the one then stored.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessorConversionTests
{
    // The value written: a number, V(x, y, z) or C(r, g, b, a) as exact doubles, S(text), E(gen) for another
    // entity's handle with that generation number, E(null) for no world. "other" in the result stands for
    // that other entity (a slot in its second generation). Writing no world is tried over a set entity.
    [Theory]
    [InlineData("DamageReduction_value", "0.1", "float:0.10000000149011612")]
    [InlineData("MovementBezier_curr_ttl", "1e40", "float:Infinity")]
    [InlineData("HP_current", "-1", "int:4294967295")]
    [InlineData("HP_max", "3.7", "int:3")]
    [InlineData("DamageEvent_amount", "2.9", "int:2")]
    [InlineData("DamageEvent_amount", "1e12", "int:4294967295")]
    [InlineData("CollisionFilter_party", "1e10", "int:2147483647")]
    [InlineData("CollisionFilter_party", "Infinity", "int:-2147483648")]
    [InlineData("CollisionFilter_party", "8.7", "int:8")]
    [InlineData("CollisionFilter_party", "NaN", "int:0")]
    [InlineData("Party_type", "-3.9", "int:-3")]
    [InlineData("RunScript_force_stop", "2", "bool:false")]
    [InlineData("RunScript_force_stop", "1", "bool:true")]
    [InlineData("Unit_moveDir", "V(0.1,-2,1e40)", "Vector3(0.10000000149011612, -2, Infinity)")]
    [InlineData("AttackArcIndicatorComponent_color", "C(2,-1,0.5,3)", "Color(2, -1, 0.5, 3)")]
    [InlineData("AttackConeIndicatorComponent_outlineColor", "C(1e40,0.1,0,1)", "Color(Infinity, 0.10000000149011612, 0, 1)")]
    [InlineData("State_name", "S(idle)", "string:idle")]
    [InlineData("DamageEvent_inflictor", "E(-1)", "other")]
    [InlineData("Inflictor_entity", "E(null)", "Entity(null)")]
    public void AWriteStoresTheConvertedValueAndReturnsIt(string native, string written, string expected)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        var gone = rig.NewEntity();
        gone.Destroy();
        var other = rig.NewEntity();
        Assert.Equal((gone.Index, (ushort)2), (other.Index, other.Gen));
        if (written == "E(null)")
            rig.Call(native, rig.E(e), rig.E(other));

        expected = expected.Replace("other", AccessorRig.Show(other), StringComparison.Ordinal);
        Assert.Equal(expected, rig.Call(native, rig.E(e), Value(rig, written, other)));
        Assert.Equal(expected, rig.Call(native, rig.E(e)));
    }

    static Val Value(AccessorRig rig, string written, Entity other)
    {
        if (written.StartsWith("S(", StringComparison.Ordinal))
            return rig.S(written[2..^1]);
        if (written == "E(null)")
            return rig.NullEntity();
        if (written.StartsWith("E(", StringComparison.Ordinal))
            return rig.E(other, D(written[2..^1]));
        if (written.StartsWith("V(", StringComparison.Ordinal) || written.StartsWith("C(", StringComparison.Ordinal))
        {
            var n = written[2..^1].Split(',').Select(D).Append(0).ToArray();
            return rig.Four(written[0] == 'V' ? DROSK_Types.Type_Vector3 : DROSK_Types.Type_Color, n[0], n[1], n[2], n[3]);
        }
        return rig.N(D(written));
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}

/*
 * Checks the Vector3 and Quaternion bindings from the script side and at the level of the value
 * slots. Most cases are short instruction snippets that BindingsRig evaluates and renders as text,
 * to be compared exactly; results that pass through trigonometry are read back from the slots and
 * compared within a tolerance. A vector lies in _num to _num3, a quaternion also uses _num4, and
 * the value's type tells them apart. Members are called by position, so a change in registration
 * order breaks these snippets.
 */
using System.Globalization;
using System.Numerics;
using drosk;
using Ormsand;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts computing with Vector3 and Quaternion values, all in single precision.</summary>
[Collection(GameCollection.Name)]
public class VectorClassesTests
{
    // Member positions: Vector3 x 0, y 1, z 2, magnitude 3, sqrMagnitude 4, normalized 5, Equals 6, == 7,
    // Add 8, + 9, Sub 10, - 11, Mult 12, * 13, Angle 14; Quaternion eulerAngles 0, Add 1, + 2, Mult 3, * 4.


    public static TheoryData<string, string> Cases => new()
    {
        { "New Vector3", "Vector3(0, 0, 0)" },
        { "New Quaternion", "Quaternion(0, 0, 0, 0)" },
        { "Constant 0\nConstant 0\nConstant 0\nCallNative NewQuaternion 3", "Quaternion(0, 0, 0, 1)" },
        { V(1.1, 2, 3), "Vector3(1.1, 2, 3)" },
        // Equality below the single-precision square of 1e-5, by the method and by the operator.
        { V(1, 2, 3) + "\n" + V(1, 2, 3.000001) + "\nCallMethodNative 7 1", "bool:1" },
        { V(1, 2, 3) + "\n" + V(1, 2, 3.0001) + "\nCallMethodNative 7 1", "bool:0" },
        { V(1, 2, 3) + "\n" + V(1.000001, 2, 3) + "\nCallMethodNative 6 1", "bool:1" },
        { V(1, 2, 3) + "\n" + V(1.0001, 2, 3) + "\nCallMethodNative 6 1", "bool:0" },
        { V(1, 2, 3) + "\n" + V(0.5, -1, 2) + "\nCallMethodNative 9 1", "Vector3(1.5, 1, 5)" },
        { V(1, 2, 3) + "\n" + V(0.5, -1, 2) + "\nCallMethodNative 8 1", "Vector3(1.5, 1, 5)" },
        { V(1, 2, 3) + "\n" + V(0.5, -1, 2) + "\nCallMethodNative 11 1", "Vector3(0.5, 3, 1)" },
        { V(1, 2, 3) + "\n" + V(0.5, -1, 2) + "\nCallMethodNative 10 1", "Vector3(0.5, 3, 1)" },
        { V(1, 2, 3) + "\nConstant 0.5\nCallMethodNative 13 1", "Vector3(0.5, 1, 1.5)" },
        { V(1, 2, 3) + "\nConstant -2\nCallMethodNative 12 1", "Vector3(-2, -4, -6)" },
        { V(1, 0, 0) + "\n" + V(0, 1, 0) + "\nCallMethodNative 14 1", "float:90" },
        { V(1, 0, 0) + "\n" + V(-3, 0, 0) + "\nCallMethodNative 14 1", "float:180" },
        { V(1, 2, 3) + "\n" + V(0, 0, 0) + "\nCallMethodNative 14 1", "float:0" },
        { V(0, 0, 0) + "\n" + V(1, 2, 3) + "\nCallMethodNative 14 1", "float:0" },
        { V(0, 3, 4) + "\nGetAttr 3", "float:5" },
        { V(0, 3, 4) + "\nGetAttr 4", "float:25" },
        // Below the length 1e-5 there is no direction.
        { V(0, 3, 4) + "\nGetAttr 5", "Vector3(0, 0.6, 0.8)" },
        { V(2, 0, 0) + "\nGetAttr 5", "Vector3(1, 0, 0)" },
        { V(0, 0, 1e-6) + "\nGetAttr 5", "Vector3(0, 0, 0)" },
        { V(1e-6, 0, 0) + "\nGetAttr 5", "Vector3(0, 0, 0)" },
        { "CallNative Vector3_zero 0", "Vector3(0, 0, 0)" },
        { "CallNative Vector3_forward 0", "Vector3(0, 0, 1)" },
        { "CallNative Vector3_back 0", "Vector3(0, 0, -1)" },
        { "CallNative Vector3_left 0", "Vector3(-1, 0, 0)" },
        { "CallNative Vector3_right 0", "Vector3(1, 0, 0)" },
        { "CallNative Vector3_up 0", "Vector3(0, 1, 0)" },
        { "CallNative Vector3_one 0", "Vector3(1, 1, 1)" },
        { V(1, 2, 3) + "\nCallNative Vector3_ToXZ 1", "Vector3(1, 0, 3)" },
        { V(0, 0, 5) + "\nCallNative Vector3_ToLook 1", "Quaternion(0, 0, 0, 1)" },
        // t is clamped to 0..1.
        { V(1, 2, 3) + "\n" + V(3, 6, -1) + "\nConstant 0.5\nCallNative Vector3_Lerp 3", "Vector3(2, 4, 1)" },
        { V(1, 2, 3) + "\n" + V(3, 6, -1) + "\nConstant 2\nCallNative Vector3_Lerp 3", "Vector3(3, 6, -1)" },
        { V(1, 2, 3) + "\n" + V(3, 6, -1) + "\nConstant -1\nCallNative Vector3_Lerp 3", "Vector3(1, 2, 3)" },
    };

    /// <summary>
    /// In the snippets the receiver is pushed first, then the argument, and CallMethodNative takes
    /// the member position and the argument count. So 11 on (1, 2, 3) and (0.5, -1, 2) is first
    /// minus second, (0.5, 3, 1). For equality, a difference of about 1e-6 squares to about 1e-12,
    /// below the limit of 1e-10, while 1e-4 squares to 1e-8 and counts as different.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsComputeWithVectorsAndRotations(string code, string expected) => Assert.Equal(expected, BindingsRig.Eval(code));

    /// <summary>
    /// The first two rows put the identity on either side. In the third, two half turns about z
    /// give w = -1, where adding components would give z = 2. The last row fixes the order as a *
    /// b: the reverse product would be (0.7071, 0.7071, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25881904f, 0f, 0.9659258f, 0f, 0f, 0f, 1f, "Quaternion(0, 0.25881904, 0, 0.9659258)")]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.25881904f, 0f, 0.9659258f, "Quaternion(0, 0.25881904, 0, 0.9659258)")]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, "Quaternion(0, 0, 0, -1)")]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0.70710677f, 0f, 0.70710677f, "Quaternion(0, 0.70710677, 0.70710677, 0)")]
    public void QuaternionAdditionIsTheCompositionOfTheTwoRotations(float ax, float ay, float az, float aw, float bx, float by, float bz, float bw, string expected)
    {
        using var rig = new BindingsRig(game: false);
        rig.Module("""
            func add(a any, b any) any locals 2
              InitFrame 2
              ArgVar 0
              ArgVar 1
              GetVar 0
              GetVar 1
              CallMethodNative 2 1
              ReturnVal 1
            end
            """);
        // NewQuaternion takes Euler angles, so a quaternion given by its four components is
        // written straight into a value and passed as an argument.
        Val Make(Quaternion q)
        {
            var v = Val.New(rig.VM);
            DROSK_Quaternion.Encode(v, q);
            return v;
        }
        var r = rig.One("add", Make(new Quaternion(ax, ay, az, aw)), Make(new Quaternion(bx, by, bz, bw)));
        Assert.Equal(expected, Show(r));
    }

    /// <summary>The lines that push NewQuaternion(x, y, z) of degrees.</summary>
    static string Q(double x, double y, double z) => $"Constant {Num(x)}\nConstant {Num(y)}\nConstant {Num(z)}\nCallNative NewQuaternion 3";

    [Fact]
    public void RotationsComeFromEulerAnglesInDegreesAndGoBackToThem()
    {
        using var rig = new BindingsRig(game: false);
        // Replace indents the later lines of each inserted snippet to match the function body. In
        // half_turned the combined rotation is stored and then pushed twice: one copy stays on the
        // stack as the first result, and the other is the receiver that turns (1, 0, 0) into the
        // second.
        rig.Module($"""
            func quarter() any locals 1
              InitFrame 1
              {Q(0, 90, 0).Replace("\n", "\n  ")}
              ReturnVal 1
            end
            func euler() any locals 1
              InitFrame 1
              {Q(0, 90, 0).Replace("\n", "\n  ")}
              GetAttr 0
              ReturnVal 1
            end
            func half_turned() any locals 1
              InitFrame 1
              {Q(0, 90, 0).Replace("\n", "\n  ")}
              {Q(0, 90, 0).Replace("\n", "\n  ")}
              CallMethodNative 2 1
              SetVar 0
              GetVar 0
              GetVar 0
              {V(1, 0, 0).Replace("\n", "\n  ")}
              CallMethodNative 4 1
              ReturnVal 2
            end
            """);
        AssertNear(new Vector4(0, 0.7071068f, 0, 0.7071068f), Q4(rig.One("quarter")));
        AssertNear(new Vector4(0, 90, 0, 0), V4(rig.One("euler")));
        // A quaternion and its negative are the same rotation, so multiplying by the sign of y
        // brings (0, -1, 0, 0) to the expected (0, 1, 0, 0).
        var r = rig.Run("half_turned");
        // Two quarter turns about up are a half turn about it, which takes x to -x.
        AssertNear(new Vector4(0, 1, 0, 0), Q4(r[0]) * MathF.Sign(Q4(r[0]).Y));
        AssertNear(new Vector4(-1, 0, 0, 0), V4(r[1]));
    }

    [Fact]
    public void SettingAComponentNarrowsItAndKeepsTheOthers()
    {
        using var rig = new BindingsRig(game: false);
        // SetAttr takes the new value first and the object on top of it. Variable 0 is then read
        // again without another SetVar, so the test also shows that the stored vector is changed
        // in place.
        rig.Func($"""
            {V(1.5, 2, 3)}
            SetVar 0
            Constant 0.1
            GetVar 0
            SetAttr 0
            GetVar 0
            GetVar 0
            GetAttr 0
            ReturnVal 2
            """);
        var r = rig.Run();
        Assert.Equal("Vector3(0.1, 2, 3)", Show(r[0]));
        // The comparison is exact: 0.1 kept in double precision would differ from (double)0.1f,
        // which is about 0.100000001.
        Assert.Equal((double)0.1f, r[1]._num);
        Assert.Same(Types.Float, r[1].type);
    }

    /// <summary>
    /// New Quaternion starts as (0, 0, 0, 0), not as the identity. The expected quarter turn about
    /// z can only come from replacing that value, since multiplying with it would leave zeros.
    /// </summary>
    [Fact]
    public void SettingEulerAnglesReplacesTheRotation()
    {
        using var rig = new BindingsRig(game: false);
        rig.Func($"""
            New Quaternion
            SetVar 0
            {V(0, 0, 90)}
            GetVar 0
            SetAttr 0
            GetVar 0
            ReturnVal 1
            """);
        AssertNear(new Vector4(0, 0, 0.7071068f, 0.7071068f), Q4(rig.One()));
    }

    [Fact]
    public void EncodingWritesOnlyTheValuesOwnSlots()
    {
        using var rig = new BindingsRig(game: false);
        var v = Val.New(rig.VM);
        v._num4 = 7;
        v._obj = "kept";
        // A vector owns three number slots and the type, so the 7 in the fourth slot, the object
        // and the reference count must all survive.
        DROSK_Vector3.Encode(v, new Vector3(1, 2, 3));
        Assert.Equal((7.0, "kept", 1), (v._num4, (string)v._obj, v.Refs));
        Assert.Same(DROSK_Types.Type_Vector3, v.type);
        // The fourth slot now takes the quaternion's w, which is why the check below no longer
        // expects the 7 there.
        DROSK_Quaternion.Encode(v, new Quaternion(1, 2, 3, 4));
        Assert.Equal(("kept", 1), ((string)v._obj, v.Refs));
        Assert.Same(DROSK_Types.Type_Quaternion, v.type);
    }

    /// <summary>
    /// The fourth component is fixed at 0 because a vector does not own _num4, which may hold a
    /// leftover number.
    /// </summary>
    static Vector4 V4(Val v) => new((float)v._num, (float)v._num2, (float)v._num3, 0);

    static Vector4 Q4(Val v) => new((float)v._num, (float)v._num2, (float)v._num3, (float)v._num4);

    /// <summary>
    /// The limit applies to the distance over all four components together, so for Euler angles it
    /// is measured in degrees.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks the script side of Transform, Rigidbody, LevelData and Level by writing through a script
 * and reading the engine object, and the other way round. Accessors compiles get and set for one
 * member position; tests that need two members or a chained read bring their own module. Host
 * objects cross by reference under the type name given to Obj, while vectors and rotations cross
 * as numbers inside a script value and are compared by value. Tests that use scene objects or the
 * level need a rig with a game.
 */
using System.Numerics;
using drosk;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts reading and writing engine transforms and bodies, and the level's catalogue entry.</summary>
[Collection(GameCollection.Name)]
public class EngineClassesTests
{
    // Member positions: Transform position 0, localPosition 1, forward 2, right 3, up 4, rotation 5,
    // localScale 6, name 7; Rigidbody position 0, rotation 1, velocity 2, name 3; LevelData ID 0; Level Data 0.

    [Theory]
    [InlineData("Transform")]
    [InlineData("Rigidbody")]
    [InlineData("ecs.Entity")]
    [InlineData("LevelData")]
    [InlineData("Level")]
    public void ScriptsCannotMakeHostObjects(string cls)
    {
        using var rig = new BindingsRig(game: false);
        // The class name is accepted when the function is compiled; the refusal comes when New
        // runs, which is why the error has a script position.
        rig.Func($"New {cls}\nReturnVal 1");
        var e = rig.Fails();
        Assert.Equal("Not allowed", e.InnerException!.Message);
        Assert.Contains("at f(..) in m.drosk:", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void TransformVectorsAreWrittenAndReadInSinglePrecision(int member)
    {
        using var rig = new BindingsRig();
        var obj = new SceneObject("crate");
        rig.Accessors(member);
        rig.Run("set", rig.Obj(obj.Transform, "Transform"), rig.Vec(new Vector3(0.1f, 2.5f, -3)));
        var t = obj.Transform;
        // The crate has no parent, so its world and local positions are equal; each member is
        // still compared with the property of its own name.
        Assert.Equal(new Vector3(0.1f, 2.5f, -3), member == 0 ? t.Position : member == 1 ? t.LocalPosition : t.LocalScale);
        var read = rig.One("get", rig.Obj(obj.Transform, "Transform"));
        // The script's slots are doubles holding the engine's floats, so 0.1f reads as its widened
        // value, while 2.5 and -3 are exact.
        Assert.Equal(((double)0.1f, 2.5, -3.0), (read._num, read._num2, read._num3));
        Assert.Same(DROSK_Types.Type_Vector3, read.type);
    }

    /// <summary>
    /// The parent stands at x = 10 and the crate at world x = 11, so member 0 must read 11 and
    /// member 1 must read 1. A mix-up of the two spaces would fail one of the rows.
    /// </summary>
    [Theory]
    [InlineData(0, 11f, 0f, 0f)]
    [InlineData(1, 1f, 0f, 0f)]
    [InlineData(2, -1f, 0f, 0f)]
    [InlineData(3, 0f, 0f, 1f)]
    [InlineData(4, 0f, 1f, 0f)]
    [InlineData(6, 2f, 2f, 2f)]
    public void TransformVectorsReadTheEnginesInWorldOrLocalSpace(int member, float x, float y, float z)
    {
        using var rig = new BindingsRig();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = new SceneObject("crate");
        // The parent is set before the world position. In the other order, worldPositionStays:
        // false would keep 11 as the local position and move the crate to 21.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.Position = new Vector3(11, 0, 0);
        // A quarter turn about up: forward goes to -x, right to +z.
        obj.Transform.Rotation = Rotations.Euler(0, -90, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        rig.Accessors(member);
        var r = rig.One("get", rig.Obj(obj.Transform, "Transform"));
        Assert.Same(DROSK_Types.Type_Vector3, r.type);
        // Compared with a small tolerance, because the quarter turn leaves rounding errors in the
        // direction vectors.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), Ormsand.DROSK_Vector3.GetVec3(r)) < 1e-5f, Show(r));
    }

    [Fact]
    public void TheRotationIsWrittenAndReadAndTheNameRead()
    {
        using var rig = new BindingsRig();
        var obj = new SceneObject("crate");
        var q = Rotations.Euler(0, 30, 0);
        var rot = Val.New(rig.VM);
        Ormsand.DROSK_Quaternion.Encode(rot, q);
        // SetAttr takes the object from the top of the stack, so set pushes the rotation first and
        // the transform after it. get returns two values, the rotation and then the name.
        rig.Module("""
            func set(t any, q any) void locals 2
              InitFrame 2
              ArgVar 0
              ArgVar 1
              GetVar 1
              GetVar 0
              SetAttr 5
              Return
            end
            func get(t any) any locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              GetAttr 5
              GetVar 0
              GetAttr 7
              ReturnVal 2
            end
            """);
        rig.Run("set", rig.Obj(obj.Transform, "Transform"), rot);
        // For unit quaternions a dot product close to 1 means the same rotation, which allows for
        // rounding where an exact comparison would not.
        Assert.True(Quaternion.Dot(q, obj.Transform.Rotation) > 0.99999f);
        var r = rig.Run("get", rig.Obj(obj.Transform, "Transform"));
        Assert.Same(DROSK_Types.Type_Quaternion, r[0].type);
        Assert.True(Quaternion.Dot(q, Ormsand.DROSK_Quaternion.GetQuat(r[0])) > 0.99999f);
        Assert.Equal("string:crate", Show(r[1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ABodysPositionAndVelocityAreWrittenAndRead(int member)
    {
        using var rig = new BindingsRig();
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        rig.Accessors(member);
        var v = new Vector3(0.1f, -2, 4);
        rig.Run("set", rig.Obj(body, "Rigidbody"), rig.Vec(v));
        Assert.Equal(v, member == 0 ? body.Position : body.Velocity);
        var read = rig.One("get", rig.Obj(body, "Rigidbody"));
        // Exact equality is right here: a float widened to a double and narrowed again keeps its
        // value.
        Assert.Equal(v, Ormsand.DROSK_Vector3.GetVec3(read));
    }

    [Fact]
    public void AValueOfAnotherHostClassFailsTheCast()
    {
        using var rig = new BindingsRig();
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        rig.Accessors(3);
        // A true body is read first, to show that the accessor itself works.
        Assert.Equal("string:ball", Show(rig.One("get", rig.Obj(body, "Rigidbody"))));
        // The value is labelled Rigidbody but holds a Transform, so the label does not help and
        // the C# cast inside the read is what fails.
        var e = Assert.Throws<VM.Error>(() => rig.Run("get", rig.Obj(body.Transform, "Rigidbody")));
        Assert.IsType<InvalidCastException>(e.InnerException);
    }

    [Fact]
    public void TheLevelsEntryIsALevelDataValueWithItsUnsignedId()
    {
        using var rig = new BindingsRig();
        // Both reads in id use position 0 but on different classes: the first takes Data from the
        // level, the second takes ID from the entry.
        rig.Module("""
            func data(l any) any locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              GetAttr 0
              ReturnVal 1
            end
            func id(l any) any locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              GetAttr 0
              GetAttr 0
              ReturnVal 1
            end
            """);
        var level = rig.G.Level!;
        // This id lies above the signed 32-bit maximum of 2147483647, so a signed read would not
        // give it back unchanged.
        level.Data = new LevelData(new ConfLevelData { levelID = 4000000000 });
        Assert.Equal("int:4000000000", Show(rig.One("id", rig.Obj(level, "Level"))));

        // Without an entry: still a LevelData value, holding no object.
        level.Data = null;
        // The type comes from the member and not from the object, so it is there even when the
        // entry is null.
        var none = rig.One("data", rig.Obj(level, "Level"));
        Assert.Same(DROSK_Types.Type_LevelData, none.type);
        Assert.Null(none.obj);
    }
}

using drosk;
using ecs;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// An entity handle in a script value: the index in the first number slot, the generation (0 to 65535) in
/// the second, the owning world in the object slot, typed <see cref="DROSK_Types.Type_ecs__Entity"/>.
/// Encoding writes those slots and the type only. Decoding never fails on the numbers: an index outside
/// the world's slots gives a handle that is not alive, which every operation on entities refuses.
/// </summary>
public static class DROSK_Entity
{
    public static void Encode(Val v, Entity e)
    {
        v._num = e.Index;
        v._num2 = e.Gen;
        v._obj = e.World;
        v.type = DROSK_Types.Type_ecs__Entity;
    }

    /// <summary>
    /// No object: the null entity, whatever the numbers say. Otherwise the object must be a world (anything
    /// else is a cast failure). A negative generation (positive infinity counts as one) names whatever entity
    /// lives at the index now; any other keeps its low 16 bits.
    /// </summary>
    public static void Decode(Val v, out Entity e)
    {
        if (v._obj is null)
        {
            e = Entity.Null;
            return;
        }
        var world = (EcsWorld)v._obj;
        int index = DroskConvert.ToInt32(v._num);
        int g = DroskConvert.ToInt32(v._num2);
        // GenerationOf answers 0 for an index outside the slots: the handle is then simply dead.
        ushort gen = g < 0 ? world.GenerationOf(index) : unchecked((ushort)g);
        e = new Entity(index, gen, world);
    }

    public static Entity GetEntity(Val v)
    {
        Decode(v, out var e);
        return e;
    }

    /// <summary>A new value of the world's script machine holding the entity.</summary>
    public static Val ToVal(Entity e)
    {
        var vm = WorldHost.Current.VM ?? throw new InvalidOperationException("No script machine to make an entity value in");
        var v = Val.New(vm);
        Encode(v, e);
        return v;
    }

    /// <summary>The argument on top of the frame's operand stack, read as an entity and given back to its pool.</summary>
    public static Entity PopEntity(this VM.Frame frm) => GetEntity(frm.stack.PopRelease());

    /// <summary>A new value holding <paramref name="e"/>, pushed.</summary>
    public static void PushEntity(this VM.Frame frm, Entity e)
    {
        var r = Val.New(frm.vm);
        Encode(r, e);
        frm.stack.Push(r);
    }
}

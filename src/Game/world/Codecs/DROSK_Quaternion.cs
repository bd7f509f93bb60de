using System.Numerics;
using drosk;
using Zuq.Engine;

namespace Ormsand;

/// <summary>
/// A rotation in a script value: x, y, z, w in the four number slots, typed <see cref="DROSK_Types.Type_Quaternion"/>.
/// Encoding writes those slots and the type only; decoding narrows each to single precision.
/// </summary>
public static class DROSK_Quaternion
{
    public static void Encode(Val v, Quaternion q)
    {
        v._num = q.X;
        v._num2 = q.Y;
        v._num3 = q.Z;
        v._num4 = q.W;
        v.type = DROSK_Types.Type_Quaternion;
    }

    public static void Decode(Val v, out Quaternion q) => q = new Quaternion((float)v._num, (float)v._num2, (float)v._num3, (float)v._num4);

    public static Quaternion GetQuat(Val v)
    {
        Decode(v, out var q);
        return q;
    }

    /// <summary>Degrees, each brought into 0 to 360 by the engine's rule.</summary>
    public static Vector3 Get_eulerAngles(Quaternion q) => Rotations.ToEuler(q);

    /// <summary>The rotation of the Euler angles <paramref name="angles"/>, in degrees.</summary>
    public static void Set_eulerAngles(ref Quaternion q, Vector3 angles) => q = Rotations.Euler(angles);

    public static Quaternion PopQuat(this VM.Frame frm) => GetQuat(frm.stack.PopRelease());

    public static void PushQuat(this VM.Frame frm, Quaternion q)
    {
        var r = Val.New(frm.vm);
        Encode(r, q);
        frm.stack.Push(r);
    }

    /// <summary>The composition self × v (the Hamilton product), not a sum of components.</summary>
    public sealed class Method_Add : IImmediateNative<Method_Add.Args>
    {
        public struct Args
        {
            public Quaternion self;
            public Quaternion v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopQuat(), self = frm.PopQuat() };

        public static void Exec(VM.Frame frm, Args args)
        {
            var s = args.self;
            var v = args.v;
            ReturnValue(frm, new Quaternion(
                s.W * v.X + s.X * v.W + s.Y * v.Z - s.Z * v.Y,
                s.W * v.Y + s.Y * v.W + s.Z * v.X - s.X * v.Z,
                s.W * v.Z + s.Z * v.W + s.X * v.Y - s.Y * v.X,
                s.W * v.W - s.X * v.X - s.Y * v.Y - s.Z * v.Z));
        }

        public static void ReturnValue(VM.Frame frm, Quaternion r) => frm.PushQuat(r);
    }

    /// <summary>The vector v turned by the rotation.</summary>
    public sealed class Method_Mult : IImmediateNative<Method_Mult.Args>
    {
        public struct Args
        {
            public Quaternion self;
            public Vector3 v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopVec3(), self = frm.PopQuat() };

        public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.self.Rotate(args.v));

        public static void ReturnValue(VM.Frame frm, Vector3 r) => frm.PushVec3(r);
    }
}

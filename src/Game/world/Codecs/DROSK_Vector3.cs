using System.Numerics;
using drosk;
using Ormsand.Zuq.Core;

namespace Ormsand;

/// <summary>
/// A vector in a script value: x, y, z in the first three number slots, typed <see cref="DROSK_Types.Type_Vector3"/>.
/// Encoding writes those slots and the type only; decoding narrows each slot to single precision, so all
/// arithmetic on script vectors is single precision.
/// </summary>
public static class DROSK_Vector3
{
    public static void Encode(Val v, Vector3 vec)
    {
        v._num = vec.X;
        v._num2 = vec.Y;
        v._num3 = vec.Z;
        v.type = DROSK_Types.Type_Vector3;
    }

    public static void Decode(Val v, out Vector3 vec) => vec = new Vector3((float)v._num, (float)v._num2, (float)v._num3);

    public static Vector3 GetVec3(Val v)
    {
        Decode(v, out var vec);
        return vec;
    }

    public static float Get_magnitude(Vector3 v) => MathF.Sqrt(Get_sqrMagnitude(v));

    public static float Get_sqrMagnitude(Vector3 v) => v.Z * v.Z + (v.X * v.X + v.Y * v.Y);

    /// <summary>Below the length 1e-5 there is no direction: the zero vector.</summary>
    public static Vector3 Get_normalized(Vector3 v)
    {
        float m = Get_magnitude(v);
        return m > 1e-5f ? new Vector3(v.X / m, v.Y / m, v.Z / m) : Vector3.Zero;
    }

    public static Quaternion Get_look_rot(Vector3 v) => v.ToLook();

    /// <summary>The argument on top of the frame's operand stack, read as a vector and given back to its pool.</summary>
    public static Vector3 PopVec3(this VM.Frame frm) => GetVec3(frm.stack.PopRelease());

    /// <summary>A new value holding <paramref name="vec"/>, pushed.</summary>
    public static void PushVec3(this VM.Frame frm, Vector3 vec)
    {
        var r = Val.New(frm.vm);
        Encode(r, vec);
        frm.stack.Push(r);
    }

    /// <summary>True when the squared distance is below the single-precision square of 1e-5.</summary>
    public sealed class Method_Equals : IImmediateNative<Method_Equals.Args>
    {
        public struct Args
        {
            public Vector3 self;
            public Vector3 v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopVec3(), self = frm.PopVec3() };

        public static void Exec(VM.Frame frm, Args args)
        {
            var d = args.v - args.self;
            ReturnValue(frm, d.X * d.X + d.Y * d.Y + d.Z * d.Z < 9.9999994e-11f);
        }

        public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
    }

    public sealed class Method_Add : IImmediateNative<Method_Add.Args>
    {
        public struct Args
        {
            public Vector3 self;
            public Vector3 v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopVec3(), self = frm.PopVec3() };

        public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.self + args.v);

        public static void ReturnValue(VM.Frame frm, Vector3 r) => frm.PushVec3(r);
    }

    public sealed class Method_Sub : IImmediateNative<Method_Sub.Args>
    {
        public struct Args
        {
            public Vector3 self;
            public Vector3 v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopVec3(), self = frm.PopVec3() };

        public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.self - args.v);

        public static void ReturnValue(VM.Frame frm, Vector3 r) => frm.PushVec3(r);
    }

    /// <summary>Each component times the number.</summary>
    public sealed class Method_Mult : IImmediateNative<Method_Mult.Args>
    {
        public struct Args
        {
            public Vector3 self;
            public float v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopFloat(), self = frm.PopVec3() };

        public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.self * args.v);

        public static void ReturnValue(VM.Frame frm, Vector3 r) => frm.PushVec3(r);
    }

    /// <summary>The angle between the two in degrees; 0 when either is (nearly) the zero vector.</summary>
    public sealed class Method_Angle : IImmediateNative<Method_Angle.Args>
    {
        public struct Args
        {
            public Vector3 self;
            public Vector3 v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopVec3(), self = frm.PopVec3() };

        public static void Exec(VM.Frame frm, Args args)
        {
            float d = MathF.Sqrt(Get_sqrMagnitude(args.self) * Get_sqrMagnitude(args.v));
            if (d < 1e-15f)
            {
                ReturnValue(frm, 0f);
                return;
            }
            float cos = Math.Clamp(Vector3.Dot(args.self, args.v) / d, -1f, 1f);
            ReturnValue(frm, MathF.Acos(cos) * 57.29578f);
        }

        public static void ReturnValue(VM.Frame frm, float r) => frm.PushFlt(r);
    }
}

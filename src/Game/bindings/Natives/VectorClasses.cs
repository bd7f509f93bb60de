using System.Numerics;
using drosk;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand;

/// <summary>
/// The value classes Vector3 and Quaternion, and the functions that make vectors and rotations. Their
/// components live in the values' number slots (the codecs <see cref="DROSK_Vector3"/> and
/// <see cref="DROSK_Quaternion"/>), so a value of any type reads whatever its slots hold; nothing here fails.
/// </summary>
public static class VectorClasses
{
    // A new Vector3 is (0, 0, 0), typed by the codec whatever class type the machine passes.
    public static readonly VM.ClassCreator Vector3_New = static (VM.Frame frm, ref Val v, IType type) => DROSK_Vector3.Encode(v, Vector3.Zero);
    public static readonly FieldSymbol.FieldGetter Vector3_x_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Vector3.GetVec3(v).X);
    public static readonly FieldSymbol.FieldSetter Vector3_x_Set = static (frm, ref ctx, v, fld) => SetComponent(ctx, 0, v);
    public static readonly FieldSymbol.FieldGetter Vector3_y_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Vector3.GetVec3(v).Y);
    public static readonly FieldSymbol.FieldSetter Vector3_y_Set = static (frm, ref ctx, v, fld) => SetComponent(ctx, 1, v);
    public static readonly FieldSymbol.FieldGetter Vector3_z_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Vector3.GetVec3(v).Z);
    public static readonly FieldSymbol.FieldSetter Vector3_z_Set = static (frm, ref ctx, v, fld) => SetComponent(ctx, 2, v);
    public static readonly FieldSymbol.FieldGetter Vector3_magnitude_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Vector3.Get_magnitude(DROSK_Vector3.GetVec3(v)));
    public static readonly FieldSymbol.FieldGetter Vector3_sqrMagnitude_Get = static (frm, v, ref res, fld) => res.SetFlt(DROSK_Vector3.Get_sqrMagnitude(DROSK_Vector3.GetVec3(v)));
    public static readonly FieldSymbol.FieldGetter Vector3_normalized_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Vector3.Get_normalized(DROSK_Vector3.GetVec3(v)));

    // Each method and the operator of the same meaning do the same work through callbacks of their own.
    public static readonly FuncSymbolNative.Cb Vector3_Equals = Native.Immediate<DROSK_Vector3.Method_Equals, DROSK_Vector3.Method_Equals.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_OpEqual = Native.Immediate<DROSK_Vector3.Method_Equals, DROSK_Vector3.Method_Equals.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_Add = Native.Immediate<DROSK_Vector3.Method_Add, DROSK_Vector3.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_OpAdd = Native.Immediate<DROSK_Vector3.Method_Add, DROSK_Vector3.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_Sub = Native.Immediate<DROSK_Vector3.Method_Sub, DROSK_Vector3.Method_Sub.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_OpSub = Native.Immediate<DROSK_Vector3.Method_Sub, DROSK_Vector3.Method_Sub.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_Mult = Native.Immediate<DROSK_Vector3.Method_Mult, DROSK_Vector3.Method_Mult.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_OpMult = Native.Immediate<DROSK_Vector3.Method_Mult, DROSK_Vector3.Method_Mult.Args>;
    public static readonly FuncSymbolNative.Cb Vector3_Angle = Native.Immediate<DROSK_Vector3.Method_Angle, DROSK_Vector3.Method_Angle.Args>;

    /// <summary>(x, y, z), each narrowed to single precision.</summary>
    public static ICoroutine? NewVector3(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        float z = frm.PopFloat();
        float y = frm.PopFloat();
        float x = frm.PopFloat();
        frm.PushVec3(new Vector3(x, y, z));
        return null;
    }

    // The engine's constants, copied into a new value at each call.
    public static readonly FuncSymbolNative.Cb Vector3_zero = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vector3.Zero);
    public static readonly FuncSymbolNative.Cb Vector3_forward = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vectors.Forward);
    public static readonly FuncSymbolNative.Cb Vector3_back = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vectors.Back);
    public static readonly FuncSymbolNative.Cb Vector3_left = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vectors.Left);
    public static readonly FuncSymbolNative.Cb Vector3_right = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vectors.Right);
    public static readonly FuncSymbolNative.Cb Vector3_up = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vectors.Up);
    public static readonly FuncSymbolNative.Cb Vector3_one = static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, Vector3.One);

    /// <summary>The rotation that looks along v, world up as the up hint.</summary>
    public static ICoroutine? Vector3_ToLook(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        frm.PushQuat(frm.PopVec3().ToLook());
        return null;
    }

    /// <summary>(x, 0, z).</summary>
    public static ICoroutine? Vector3_ToXZ(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => Push(frm, frm.PopVec3().ToXZ());

    /// <summary>a + (b − a) · t per component, t clamped to 0..1.</summary>
    public static ICoroutine? Vector3_Lerp(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        float t = Math.Clamp(frm.PopFloat(), 0f, 1f);
        var b = frm.PopVec3();
        var a = frm.PopVec3();
        return Push(frm, new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t));
    }

    // A new Quaternion is (0, 0, 0, 0), not the identity.
    public static readonly VM.ClassCreator Quaternion_New = static (VM.Frame frm, ref Val v, IType type) => DROSK_Quaternion.Encode(v, default);

    /// <summary>The receiver's Euler angles in degrees, each 0 to 360, as a Vector3.</summary>
    public static readonly FieldSymbol.FieldGetter Quaternion_eulerAngles_Get = static (frm, v, ref res, fld) =>
        DROSK_Vector3.Encode(res, DROSK_Quaternion.Get_eulerAngles(DROSK_Quaternion.GetQuat(v)));

    /// <summary>Replaces the rotation by that of the Euler angles in degrees the new value holds.</summary>
    public static readonly FieldSymbol.FieldSetter Quaternion_eulerAngles_Set = static (frm, ref ctx, v, fld) =>
    {
        var q = DROSK_Quaternion.GetQuat(ctx);
        DROSK_Quaternion.Set_eulerAngles(ref q, DROSK_Vector3.GetVec3(v));
        DROSK_Quaternion.Encode(ctx, q);
    };

    public static readonly FuncSymbolNative.Cb Quaternion_Add = Native.Immediate<DROSK_Quaternion.Method_Add, DROSK_Quaternion.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Quaternion_OpAdd = Native.Immediate<DROSK_Quaternion.Method_Add, DROSK_Quaternion.Method_Add.Args>;
    public static readonly FuncSymbolNative.Cb Quaternion_Mult = Native.Immediate<DROSK_Quaternion.Method_Mult, DROSK_Quaternion.Method_Mult.Args>;
    public static readonly FuncSymbolNative.Cb Quaternion_OpMult = Native.Immediate<DROSK_Quaternion.Method_Mult, DROSK_Quaternion.Method_Mult.Args>;

    /// <summary>The rotation of the Euler angles (x, y, z) in degrees, as the eulerAngles setter makes it.</summary>
    public static ICoroutine? NewQuaternion(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        float z = frm.PopFloat();
        float y = frm.PopFloat();
        float x = frm.PopFloat();
        var q = Quaternion.Identity;
        DROSK_Quaternion.Set_eulerAngles(ref q, new Vector3(x, y, z));
        frm.PushQuat(q);
        return null;
    }

    static ICoroutine? Push(VM.Frame frm, Vector3 v)
    {
        frm.PushVec3(v);
        return null;
    }

    // One component replaced by the new number; all three encoded back, so the others are narrowed too.
    static void SetComponent(Val ctx, int i, Val v)
    {
        var vec = DROSK_Vector3.GetVec3(ctx);
        vec[i] = (float)v._num;
        DROSK_Vector3.Encode(ctx, vec);
    }
}

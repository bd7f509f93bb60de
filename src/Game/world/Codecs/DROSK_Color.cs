/*
 * Moves colours between script values and the engine's Color, and gives scripts equality, addition
 * and subtraction on them. Each operation takes three steps: ReadArgs pops both operands off the
 * frame's stack, Exec computes on plain structs, and ReturnValue pushes the result. Popping goes
 * through Decode and pushing through Encode, so those two must agree on the slot order.
 */
using drosk;
using Zuq.Engine;

namespace Ormsand;

/// <summary>
/// A colour in a script value: r, g, b, a in the four number slots, typed <see cref="DROSK_Types.Type_Color"/>.
/// Encoding writes those slots and the type only; decoding narrows each to single precision. Channels are
/// never clamped.
/// </summary>
public static class DROSK_Color
{
    public static void Encode(Val v, Color c)
    {
        v._num = c.R;
        v._num2 = c.G;
        v._num3 = c.B;
        v._num4 = c.A;
        v.type = DROSK_Types.Type_Color;
    }

    public static void Decode(Val v, out Color c) => c = new Color((float)v._num, (float)v._num2, (float)v._num3, (float)v._num4);

    public static Color GetColor(Val v)
    {
        Decode(v, out var c);
        return c;
    }

    public static Color PopColor(this VM.Frame frm) => GetColor(frm.stack.PopRelease());

    public static void PushColor(this VM.Frame frm, Color c)
    {
        var r = Val.New(frm.vm);
        Encode(r, c);
        frm.stack.Push(r);
    }

    /// <summary>True when the squared channel differences, summed in channel order, stay below the single-precision square of 1e-5.</summary>
    public sealed class Method_Equals : IImmediateNative<Method_Equals.Args>
    {
        public struct Args
        {
            public Color self;
            public Color v;
        }

        /// <summary>
        /// Initialisers run in written order, so v, on top of the stack, is popped before self.
        /// </summary>
        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopColor(), self = frm.PopColor() };

        public static void Exec(VM.Frame frm, Args args)
        {
            float dr = args.v.R - args.self.R, dg = args.v.G - args.self.G, db = args.v.B - args.self.B, da = args.v.A - args.self.A;
            // Two channels each off by 8e-6 sum to 1.28e-10 and count as different, though either
            // alone (6.4e-11) would pass. A NaN channel makes the comparison false, even against
            // the same colour.
            ReturnValue(frm, dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f);
        }

        public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
    }

    public sealed class Method_Add : IImmediateNative<Method_Add.Args>
    {
        public struct Args
        {
            public Color self;
            public Color v;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopColor(), self = frm.PopColor() };

        /// <summary>
        /// Alpha is summed like the other channels: two opaque colours give alpha 2.
        /// </summary>
        public static void Exec(VM.Frame frm, Args args) =>
            ReturnValue(frm, new Color(args.self.R + args.v.R, args.self.G + args.v.G, args.self.B + args.v.B, args.self.A + args.v.A));

        public static void ReturnValue(VM.Frame frm, Color r) => frm.PushColor(r);
    }

    public sealed class Method_Sub : IImmediateNative<Method_Sub.Args>
    {
        public struct Args
        {
            public Color self;
            public Color v;
        }

        /// <summary>
        /// Swapping these two pops would negate every difference, since subtraction depends on
        /// operand order.
        /// </summary>
        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { v = frm.PopColor(), self = frm.PopColor() };

        /// <summary>
        /// Alpha is subtracted too, so opaque minus opaque has alpha 0, and channels can go
        /// negative.
        /// </summary>
        public static void Exec(VM.Frame frm, Args args) =>
            ReturnValue(frm, new Color(args.self.R - args.v.R, args.self.G - args.v.G, args.self.B - args.v.B, args.self.A - args.v.A));

        public static void ReturnValue(VM.Frame frm, Color r) => frm.PushColor(r);
    }
}

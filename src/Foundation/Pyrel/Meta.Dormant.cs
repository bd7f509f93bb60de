using System.Numerics;

namespace Pyrel;

// Field masks, dirty bits and the localisation pick: shipped with the runtime for records that
// sync only some of their fields; no shipped record uses them yet.
public static partial class Meta
{
    /// <summary>Localisation hooks used by <see cref="I18NPick"/>; they must be installed before it is used.</summary>
    public static Func<string, string>? L_T;
    public static Func<List<string>, string>? L_FromList;
    public static Func<List<string>, double, string>? L_Pluralize;
    public static Func<List<string>, string, bool>? L_IsPlural;

    /// <summary>Which of a record's first 64 fields a masked sync carries.</summary>
    public struct BitfieldsContext
    {
        public long fields_mask;
        public int curr_field_idx;
        public MetaSyncContext ctx;
        public bool use_mask;

        public BitfieldsContext(MetaSyncContext ctx, long mask)
        {
            this.ctx = ctx;
            fields_mask = mask;
            curr_field_idx = -1;
            use_mask = ctx.IsMaskUsed();
        }

        /// <summary>Under a mask, the header is a nil and then the mask as a signed 64-bit value.</summary>
        public void SyncMaskHeader()
        {
            if (!use_mask) return;
            if (ctx.is_read)
            {
                ensure(ctx.Reader.ReadNil());
                ensure(ctx.Reader.ReadI64(ref fields_mask));
            }
            else
            {
                ensure(ctx.Writer.WriteNil());
                ensure(ctx.Writer.WriteI64(fields_mask));
            }
        }

        public readonly MetaSyncFieldOpts GetCurrentOpts() =>
            use_mask && IsMaskedOut(curr_field_idx) ? MetaSyncFieldOpts.SKIP_NOT_IN_MASK : MetaSyncFieldOpts.NONE;

        public MetaSyncFieldOpts GetNextOpts()
        {
            curr_field_idx++;
            return GetCurrentOpts();
        }

        public void Advance() => curr_field_idx++;

        private readonly bool IsMaskedOut(int index) =>
            index >= 0 && index <= 63 && (fields_mask & (1L << index)) == 0;
    }

    public static void SetFieldDirty(ref long mask, int index) => mask |= 1L << (index & 63);

    public static bool IsFieldDirty(long mask, int index) => (mask & (1L << (index & 63))) != 0;

    /// <summary>Set bits among the lowest <paramref name="count"/> bits of the mask; bits past 63 count as clear.</summary>
    public static int GetDirtyFieldsCount(long mask, int count)
    {
        if (count < 1) return 0;
        ulong bits = (ulong)mask;
        if (count < 64) bits &= (1UL << count) - 1;
        return BitOperations.PopCount(bits);
    }

    /// <summary>
    /// The translation of <paramref name="raw"/> when it is not empty; otherwise the plural form of
    /// the list for <paramref name="n"/> when the list is plural under <paramref name="pluralMarker"/>,
    /// else the pick from the list.
    /// </summary>
    public static string I18NPick(string raw, List<string> list, string pluralMarker, double n)
    {
        if (!string.IsNullOrEmpty(raw)) return Hook(L_T, nameof(L_T))(raw);
        if (Hook(L_IsPlural, nameof(L_IsPlural))(list, pluralMarker)) return Hook(L_Pluralize, nameof(L_Pluralize))(list, n);
        return Hook(L_FromList, nameof(L_FromList))(list);
    }

    private static THook Hook<THook>(THook? hook, string name) where THook : Delegate =>
        hook ?? throw new InvalidOperationException($"Localisation hook {name} is not installed");
}

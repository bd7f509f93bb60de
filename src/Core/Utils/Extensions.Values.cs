using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ormsand.Zuq.Core;

/// <summary>Unix time, bits and masks, the storage-full test and a reflective size estimate.</summary>
public static partial class Extensions
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // ---- time ---------------------------------------------------------------------------------

    /// <summary>Seconds since the epoch; a date not marked universal is read as local time.</summary>
    public static double ToStamp(this DateTime date) => (date.ToUniversalTime() - UnixEpoch).TotalSeconds;

    public static DateTime ToDateTime(this double seconds) => UnixEpoch.AddSeconds(seconds).ToLocalTime();
    public static DateTime ToDateTime(this uint seconds) => UnixEpoch.AddSeconds(seconds).ToLocalTime();
    public static DateTime ToDateTimeUTC(this double seconds) => UnixEpoch.AddSeconds(seconds);
    public static DateTime ToDateTimeUTC(this uint seconds) => UnixEpoch.AddSeconds(seconds);

    /// <summary>Compares the stored calendar day; the dates' kinds are not reconciled.</summary>
    public static bool IsSameDay(this DateTime date_time, DateTime other)
        => date_time.Year == other.Year && date_time.Month == other.Month && date_time.Day == other.Day;

    public static DateTime Max(this DateTime a, DateTime b) => a > b ? a : b;
    public static TimeSpan Max(this TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Later than the epoch, the epoch read in the date's own kind when that is local.</summary>
    public static bool IsValid(this DateTime date)
        => date > (date.Kind == DateTimeKind.Local ? UnixEpoch.ToLocalTime() : UnixEpoch);

    // ---- bits and numbers ---------------------------------------------------------------------

    public static bool BitIsSet(this uint self, int bit) => (self & (1u << (bit & 31))) != 0;

    public static uint BitSet(this uint self, int bit, bool flag)
    {
        uint m = 1u << (bit & 31);
        return flag ? self | m : self & ~m;
    }

    /// <summary>Bits 0 to 63 of the 64-bit mask; other bit numbers wrap modulo 64.</summary>
    public static void MaskSet(this ref long mask, int bit, bool val)
    {
        long m = 1L << (bit & 63);
        mask = val ? mask | m : mask & ~m;
    }

    public static bool MaskIsSet(this long mask, int bit) => (mask & (1L << (bit & 63))) != 0;

    public static bool ToBool(this byte b) => b != 0;
    public static byte ToByte(this bool b) => b ? (byte)1 : (byte)0;

    public static int Max(this int[] values)
    {
        if (values.Length == 0) return 0;
        int max = values[0];
        for (int i = 1; i < values.Length; i++)
            if (values[i] > max) max = values[i];
        return max;
    }

    public static V GetOr<K, V>(this IDictionary<K, V> dict, K key, V default_val)
        => dict.TryGetValue(key, out var value) ? value : default_val;

    /// <summary>A 32-bit integer hash with good avalanche; the base of <c>AsColor</c>.</summary>
    internal static uint HashInt(uint a)
    {
        a = (a + 0x7ED55D16u) + (a << 12);
        a = (a ^ 0xC761C23Cu) ^ (a >> 19);
        a = (a + 0x165667B1u) + (a << 5);
        a = (a + 0xD3A2646Cu) ^ (a << 9);
        a = (a + 0xFD7046C5u) + (a << 3);
        a = (a ^ 0xB55A4F09u) ^ (a >> 16);
        return a;
    }

    // ---- errors -------------------------------------------------------------------------------

    private const int ErrorDiskFull = 0x70;        // Windows ERROR_DISK_FULL
    private const int ErrorHandleDiskFull = 0x27;  // Windows ERROR_HANDLE_DISK_FULL
    private const int ENOSPC = 28;                 // Unix: no space left on device

    /// <summary>
    /// True when the error (or one it wraps) says the storage is full: a Windows result code whose
    /// low 16 bits are ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL, or, on Unix, where .NET puts the
    /// raw errno into the result code, ENOSPC.
    /// </summary>
    public static bool IsStorageFullException(this Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            int hr = x.HResult;
            short low = unchecked((short)(hr & 0xFFFF));
            if (low == ErrorDiskFull || low == ErrorHandleDiskFull) return true;
            if (hr == ENOSPC && !OperatingSystem.IsWindows()) return true;
        }
        return false;
    }

    public static void SimulateStorageFullException()
        => throw new IOException("Pretending that storage is full!", unchecked((int)0x80070070));

    // ---- size estimate ------------------------------------------------------------------------

    private static readonly HashSet<object> mem_history = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A rough size in bytes of <paramref name="obj"/> and everything it references, found by
    /// reflection over instance fields; each object counts once. The walk keeps its own stack, so a
    /// long chain of objects cannot exhaust the call stack.
    /// </summary>
    public static long GetApproxMemSize(object? obj, int str_symb_size = 2, bool is_top = true)
    {
        if (is_top) mem_history.Clear();
        long size = 0;
        var pending = new Stack<object?>();
        pending.Push(obj);
        while (pending.Count > 0)
        {
            object? current = pending.Pop();
            if (current is null) { size += IntPtr.Size; continue; }
            if (!mem_history.Add(current)) continue;
            foreach (var field in InstanceFields(current.GetType()))
            {
                Type ft = field.FieldType;
                if (ft.IsEnum) { size += 4; continue; }
                if (ft.IsValueType) { size += ValueSize(ft); continue; }
                size += IntPtr.Size;
                object? value = field.GetValue(current);
                switch (value)
                {
                    case string s:
                        size += (long)str_symb_size * s.Length;
                        break;
                    case Array arr:
                        Type et = arr.GetType().GetElementType()!;
                        if (et.IsValueType) size += (long)ValueSize(et) * arr.Length;
                        else
                        {
                            size += (long)IntPtr.Size * arr.Length;
                            if (et == typeof(string)) size += (long)str_symb_size * arr.Length;
                        }
                        break;
                    default:
                        pending.Push(value);
                        break;
                }
            }
        }
        return size;
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null; t = t.BaseType)
            foreach (var f in t.GetFields(flags))
                yield return f;
    }

    private static readonly Dictionary<Type, int> value_sizes = new();
    private static readonly MethodInfo UnsafeSizeOf = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;

    // The marshalled size where the type has one, else the runtime's own size of the value.
    private static int ValueSize(Type t)
    {
        lock (value_sizes)
        {
            if (value_sizes.TryGetValue(t, out int known)) return known;
            int size;
            try { size = t.IsEnum ? 4 : Marshal.SizeOf(t); }
            catch (ArgumentException) { size = (int)UnsafeSizeOf.MakeGenericMethod(t).Invoke(null, null)!; }
            value_sizes[t] = size;
            return size;
        }
    }
}

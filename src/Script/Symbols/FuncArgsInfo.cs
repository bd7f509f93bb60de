/*
 * Packs a call's argument count and its omitted-default flags into one uint; each setter changes
 * just its own bit range, and the counters mask or shift the other range away.
 */
namespace drosk;

/// <summary>
/// The args-info word of a call: bits 0-5 the number of arguments pushed, bit 6 + k set when default
/// argument k was omitted.
/// </summary>
public struct FuncArgsInfo
{
    public const int ARGS_NUM_BITS = 6;
    public const uint ARGS_NUM_MASK = 63;
    public const int MAX_ARGS = 63;
    public const int MAX_DEFAULT_ARGS = 26;

    public uint bits;

    public FuncArgsInfo(uint bits)
    {
        this.bits = bits;
    }

    public readonly int CountArgs() => (int)(bits & ARGS_NUM_MASK);

    /// <summary>
    /// A set flag puts the word at 64 or above, as the count alone reaches 63 at most.
    /// </summary>
    public readonly bool HasDefaultUsedArgs() => bits >= 64;

    public readonly int CountUsedDefaultArgs() => System.Numerics.BitOperations.PopCount(bits >> ARGS_NUM_BITS);

    /// <summary>
    /// With bits = 67 the count is 3 and one flag is set, giving 2.
    /// </summary>
    public readonly int CountRequiredArgs() => CountArgs() - CountUsedDefaultArgs();

    public readonly bool IsDefaultArgUsed(int idx) => (bits & (1u << ((idx + ARGS_NUM_BITS) % 32))) != 0;

    public bool SetArgsNum(int num)
    {
        if (num < 0 || num >= 64)
            return false;
        bits = (bits & ~ARGS_NUM_MASK) | (uint)num;
        return true;
    }

    public bool IncArgsNum()
    {
        int n = CountArgs();
        // A further step from 63 would carry into bit 6 and read as an omitted default 0.
        if (n == MAX_ARGS)
            return false;
        bits = (bits & ~ARGS_NUM_MASK) | (uint)(n + 1);
        return true;
    }

    public bool UseDefaultArg(int idx, bool flag)
    {
        if (idx < 0 || idx > 25)
            return false;
        uint mask = 1u << (idx + ARGS_NUM_BITS);
        if (flag)
            bits |= mask;
        else
            bits &= ~mask;
        return true;
    }
}

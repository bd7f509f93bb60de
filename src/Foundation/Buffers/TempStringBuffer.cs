using System.Text;

namespace Ormsand;

/// <summary>
/// Lends one of two shared text builders in turn, so short concatenations need no builder of
/// their own. A borrower must be done with its builder before two more loans. Main thread only.
/// </summary>
public static class TempStringBuffer
{
    public static readonly StringBuilder[] tmp_bufs = [new StringBuilder(), new StringBuilder()];
    private static int tmp_buf_counter;

    /// <summary>The next builder in turn, emptied.</summary>
    public static StringBuilder Get()
    {
        var sb = tmp_bufs[(int)((uint)tmp_buf_counter % (uint)tmp_bufs.Length)];
        tmp_buf_counter++;
        sb.Clear();
        return sb;
    }

    public static string Concat(string? s1, string? s2) => Get().Append(s1).Append(s2).ToString();

    public static string Concat(string? s1, string? s2, string? s3) =>
        Get().Append(s1).Append(s2).Append(s3).ToString();

    public static string Concat(string? s1, string? s2, string? s3, string? s4) =>
        Get().Append(s1).Append(s2).Append(s3).Append(s4).ToString();
}

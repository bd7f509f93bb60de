using System.Text;
using Ormsand.Logs;

namespace Ormsand;

/// <summary>CRC-32 and its 28- and 20-bit masks over texts, byte arrays, streams and files.</summary>
public static class Hash
{
    /// <summary>Shared scratch for the ASCII bytes of texts of up to 512 characters. Main thread only.</summary>
    private static readonly byte[] hash_bytes = new byte[512];

    /// <summary>The CRC-32 of the text's ASCII bytes; characters outside ASCII count as "?".</summary>
    public static uint CRC32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // ASCII never needs more bytes than characters (a surrogate pair becomes one "?").
        var bytes = text.Length <= hash_bytes.Length ? hash_bytes : new byte[text.Length];
        int n = Encoding.ASCII.GetBytes(text, 0, text.Length, bytes, 0);
        return Crc32.Compute(bytes, n);
    }

    public static uint CRC28(string text) => CRC32(text) & 0x0FFFFFFFu;

    public static uint CRC20(string text) => CRC32(text) & 0xFFFFFu;

    public static uint CRC32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Crc32.Compute(bytes, bytes.Length);
    }

    public static uint CRC28(byte[] bytes) => CRC32(bytes) & 0x0FFFFFFFu;

    public static uint CRC20(byte[] bytes) => CRC32(bytes) & 0xFFFFFu;

    public static uint CRC32(Stream stream) => Crc32.Compute(stream);

    public static uint CRC32File(string path)
    {
        using var file = File.OpenRead(path);
        return Crc32.Compute(file);
    }

    /// <summary>
    /// Compares the file's CRC-32 with the expected value, logging the outcome; a file that cannot
    /// be read gives false without a log line.
    /// </summary>
    public static bool CheckFileCRC32(string path, uint expected)
    {
        uint actual;
        try
        {
            actual = CRC32File(path);
        }
        catch (Exception)
        {
            return false;
        }
        if (actual == expected)
        {
            Log.Debug("File CRC32 OK: " + path);
            return true;
        }
        Log.Error("File CRC32 error: " + path + " " + actual + " VS " + expected);
        return false;
    }
}

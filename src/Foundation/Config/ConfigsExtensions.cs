using System.Runtime.CompilerServices;

namespace Ormsand.Config;

/// <summary>Text-id hashing and the stream helpers of the config store.</summary>
public static class ConfigsExtensions
{
    /// <summary>The longest text id that can be hashed.</summary>
    public const int MaxTextIdLength = 256;

    [ThreadStatic] private static byte[]? hashBytes;

    // One shared buffer, per thread for the same reason as the scratch buffers.
    internal static byte[] hash_bytes => hashBytes ??= new byte[MaxTextIdLength];

    /// <summary>
    /// The key a text id is indexed under: the CRC-32 of its characters, each as one ASCII byte
    /// (anything above 127 counts as "?"), the leading "@" included.
    /// </summary>
    public static uint ToCrc32(this string strid)
    {
        ArgumentNullException.ThrowIfNull(strid);
        var bytes = hash_bytes;
        int n = PutAscii(strid, bytes, 0);
        return Crc32.Compute(bytes, n);
    }

    /// <summary>Writes the characters as ASCII bytes from <paramref name="at"/>; the end position.</summary>
    internal static int PutAscii(string text, byte[] bytes, int at)
    {
        if (text.Length > bytes.Length - at)
            throw new ArgumentException($"Text id of {text.Length + at} characters is longer than {bytes.Length}", nameof(text));
        foreach (char c in text) bytes[at++] = c > 127 ? (byte)0x3F : (byte)c;
        return at;
    }

    /// <summary>Empties the stream, writes bytes[offset, offset + length) and rewinds it.</summary>
    public static void SetData(this MemoryStream stream, byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(bytes);
        if (stream.Capacity < bytes.Length) stream.Capacity = bytes.Length;
        Extensions.SetData(stream, bytes, offset, length);
    }

    /// <summary>
    /// Appends the rest of the source at the destination's position and leaves the position after
    /// the last byte copied; the count copied.
    /// </summary>
    public static int CopyToExt(this Stream source, MemoryStream destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        long start = destination.Position;
        int n = Extensions.CopyToEx(source, destination);
        destination.Position = start + n;
        return n;
    }

    /// <summary>Copies the rest of the source in chunks of at most 8192 bytes; the count copied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CopyToExt(this Stream source, Stream destination) => Extensions.CopyToEx(source, destination);
}

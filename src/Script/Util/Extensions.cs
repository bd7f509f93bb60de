namespace drosk;

public static partial class Extensions
{
    /// <summary>Refills a reusable memory stream with bytes[offset .. offset+length) and rewinds it.</summary>
    public static void SetData(this MemoryStream stream, byte[] bytes, int offset, int length)
    {
        if (stream.Capacity < bytes.Length)
            stream.Capacity = bytes.Length;
        stream.SetLength(0);
        stream.Write(bytes, offset, length);
        stream.Position = 0;
    }
}

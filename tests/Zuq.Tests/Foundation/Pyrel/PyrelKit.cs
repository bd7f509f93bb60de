using Pyrel;

namespace Zuq.Tests.Foundation.Pyrel;

/// <summary>Hex text and one-shot encode/decode helpers shared by the Pyrel and Autogen tests.</summary>
public static class PyrelKit
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var text = Convert.ToHexString(bytes);
        var spaced = new System.Text.StringBuilder(text.Length * 3 / 2);
        for (int i = 0; i < text.Length; i += 2)
        {
            if (i > 0) spaced.Append(' ');
            spaced.Append(text, i, 2);
        }
        return spaced.ToString();
    }

    /// <summary>The encoding of <paramref name="record"/> written alone as a plain nested record.</summary>
    public static byte[] Encode<T>(T record) where T : IMetaStruct
    {
        var stream = new MemoryStream();
        var ctx = MetaSyncContext.NewForWrite(new MsgPackDataWriter(stream), MetaSyncContextOpts.NONE);
        Assert.Equal(MetaIoError.NONE, Meta.SyncSafe(ref ctx, ref record, MetaSyncFieldOpts.NONE));
        return stream.ToArray();
    }

    /// <summary>Reads <paramref name="bytes"/> into <paramref name="record"/> and gives the safe sync's code.</summary>
    public static MetaIoError Decode<T>(byte[] bytes, ref T record, Func<uint, IMetaStruct?>? factory) where T : IMetaStruct
    {
        var ctx = MetaSyncContext.NewForRead(factory, new MsgPackDataReader(new MemoryStream(bytes)), MetaSyncContextOpts.NONE);
        return Meta.SyncSafe(ref ctx, ref record, MetaSyncFieldOpts.NONE);
    }

    /// <summary>Collects what the Pyrel warning hook receives while it is alive.</summary>
    public sealed class Warnings : IDisposable
    {
        private readonly Meta.LogCb previous = Meta.LogWarn;
        public readonly List<string> Lines = new();

        public Warnings() => Meta.LogWarn = Lines.Add;

        public void Dispose() => Meta.LogWarn = previous;
    }
}

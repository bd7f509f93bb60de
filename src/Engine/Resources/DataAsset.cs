using System.Text;

namespace Zuq.Engine;

/// <summary>An asset of raw bytes (a shipped data file, or bytes registered by content code).</summary>
public sealed class DataAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public DataAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public int Length => _bytes.Length;

    /// <summary>The bytes without copying; do not keep them past the asset's use.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    /// <summary>A fresh copy of the bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes read as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>A read-only, seekable stream over the bytes.</summary>
    public Stream OpenRead() => new MemoryStream(_bytes, writable: false);
}

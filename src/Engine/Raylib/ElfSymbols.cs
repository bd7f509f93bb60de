using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Zuq.Engine.Raylib;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared library: the functions it keeps for
/// itself as well as the ones it exports. Raylib builds the window library into itself without exporting
/// it; its symbol table still names those functions, and their place in memory follows from where an
/// exported function of the same file was loaded.
/// </summary>
public static class ElfSymbols
{
    private const int SymTab = 2, FunctionType = 2;

    /// <summary>
    /// The values (addresses relative to the library's load base) of the named function symbols; a name
    /// that the table lacks, or that is no defined function, is missing from the result. An unreadable or
    /// foreign file gives an empty result.
    /// </summary>
    public static Dictionary<string, ulong> FindFunctions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        try { Scan(file, names, found); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or ArgumentException or OverflowException) { found.Clear(); }
        return found;
    }

    private static void Scan(ReadOnlySpan<byte> f, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return;
        long shoff = checked((long)U64(f, 40));
        int shentsize = U16(f, 58), shnum = U16(f, 60);
        if (shentsize < 64 || shnum == 0) return;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice(checked((int)(shoff + (long)s * shentsize)), 64);
            if (U32(sh, 4) != SymTab) continue;
            var symbols = f.Slice(checked((int)U64(sh, 24)), checked((int)U64(sh, 32)));
            int entsize = checked((int)U64(sh, 56));
            var strSh = f.Slice(checked((int)(shoff + (long)U32(sh, 40) * shentsize)), 64);
            var strings = f.Slice(checked((int)U64(strSh, 24)), checked((int)U64(strSh, 32)));
            if (entsize < 24) return;
            for (int i = 0; i + entsize <= symbols.Length; i += entsize)
            {
                var sym = symbols.Slice(i, 24);
                if ((sym[4] & 0xf) != FunctionType || U16(sym, 6) == 0) continue;
                string name = NameAt(strings, checked((int)U32(sym, 0)));
                if (wanted.Contains(name)) found.TryAdd(name, U64(sym, 8));
            }
            return;
        }
    }

    private static string NameAt(ReadOnlySpan<byte> strings, int at)
    {
        var rest = strings[at..];
        int end = rest.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
    }

    /// <summary>The file mapped into this process at <paramref name="address"/> (Linux), or null.</summary>
    public static string? MappedFile(nint address)
    {
        const string maps = "/proc/self/maps";
        if (!OperatingSystem.IsLinux() || !File.Exists(maps)) return null;
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines(maps))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}

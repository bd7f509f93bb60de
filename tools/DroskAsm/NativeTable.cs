using System.Globalization;

namespace DroskAsm;

/// <summary>One argument of a native: its name and its type as the runtime names it.</summary>
public readonly record struct NativeArg(string Name, string Type);

/// <summary>One native function of a registry: the global index modules call it by, and its declaration.</summary>
/// <param name="Class">The registration class that defines it, or null for the runtime's own natives.</param>
public sealed record NativeEntry(int Index, string Name, string Result, IReadOnlyList<NativeArg> Args, int Defaults, int? Class)
{
    /// <summary>The fewest arguments a call passes: those without a default.</summary>
    public int RequiredArgs => Args.Count - Defaults;
}

/// <summary>
/// A registry's native functions by global index, read from a tab-separated table (content/scripts/natives.tsv):
/// one native per line with the columns index, full name, result type, arguments ("name:type" separated by
/// ", ", or "-"), default count and registration class (a number, or "-"). Lines starting with "#" and blank
/// lines are skipped. Indices run from 0 without a gap, and no name appears twice.
/// </summary>
public sealed class NativeTable
{
    public const int COLUMNS = 6;

    private readonly List<NativeEntry> entries = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    private NativeTable()
    {
    }

    public IReadOnlyList<NativeEntry> Entries => entries;

    public int Count => entries.Count;

    public NativeEntry this[int index] => entries[index];

    /// <summary>The global index of the native with this full name (for instance "ecs.filters.GetUnits").</summary>
    public bool TryGetIndex(string name, out int index) => byName.TryGetValue(name, out index);

    public static NativeTable Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads a table; a malformed row is an <see cref="AsmException"/> naming the file and line.</summary>
    public static NativeTable Parse(string text, string file = "<natives>")
    {
        var t = new NativeTable();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int li = 0; li < lines.Length; ++li)
        {
            string line = lines[li];
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                t.Add(ParseRow(line, t.entries.Count));
            }
            catch (FormatException e)
            {
                throw new AsmException(file, li + 1, e.Message);
            }
        }
        return t;
    }

    private void Add(NativeEntry e)
    {
        if (!byName.TryAdd(e.Name, e.Index))
            throw new FormatException("Native named twice: " + e.Name + " (also at index " + byName[e.Name] + ")");
        entries.Add(e);
    }

    private static NativeEntry ParseRow(string line, int expected)
    {
        string[] c = line.Split('\t');
        if (c.Length != COLUMNS)
            throw new FormatException("Expected " + COLUMNS + " tab-separated columns (index, name, result, args, defaults, class), got " + c.Length);
        for (int i = 0; i < c.Length; ++i)
            c[i] = c[i].Trim();
        if (!int.TryParse(c[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            throw new FormatException("Index is not a number: " + c[0]);
        if (index != expected)
            throw new FormatException("Index " + index + " out of order: expected " + expected);
        if (!IsPath(c[1]))
            throw new FormatException("Bad native name: '" + c[1] + "'");
        if (!IsType(c[2]))
            throw new FormatException("Bad result type: '" + c[2] + "'");
        var args = ParseArgs(c[3]);
        if (!int.TryParse(c[4], NumberStyles.None, CultureInfo.InvariantCulture, out int defaults))
            throw new FormatException("Default count is not a number: " + c[4]);
        if (defaults > args.Count)
            throw new FormatException("Default count " + defaults + " is more than the " + args.Count + " argument(s)");
        int? cls = null;
        if (c[5] != "-")
        {
            if (!int.TryParse(c[5], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                throw new FormatException("Class is not a number or '-': " + c[5]);
            cls = n;
        }
        return new NativeEntry(index, c[1], c[2], args, defaults, cls);
    }

    private static List<NativeArg> ParseArgs(string text)
    {
        var args = new List<NativeArg>();
        if (text == "-")
            return args;
        foreach (string part in SplitTopLevel(text))
        {
            string a = part.Trim();
            int colon = a.IndexOf(':');
            if (colon < 0 || !IsName(a[..colon]) || !IsType(a[(colon + 1)..]))
                throw new FormatException("Bad argument '" + a + "': expected name:type");
            string name = a[..colon];
            if (args.Exists(x => x.Name == name))
                throw new FormatException("Argument named twice: " + name);
            args.Add(new NativeArg(name, a[(colon + 1)..]));
        }
        return args;
    }

    // Commas inside brackets or parentheses belong to a type (a map, a function's arguments).
    private static List<string> SplitTopLevel(string text)
    {
        var parts = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; ++i)
        {
            char ch = text[i];
            if (ch == '(' || ch == '[') ++depth;
            else if (ch == ')' || ch == ']') --depth;
            else if (ch == ',' && depth == 0)
            {
                parts.Add(text[start..i]);
                start = i + 1;
            }
        }
        parts.Add(text[start..]);
        return parts;
    }

    private static bool IsName(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_'))
            return false;
        foreach (char ch in s)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
                return false;
        }
        return true;
    }

    private static bool IsPath(string s) => s.Split('.').All(IsName);

    /// <summary>
    /// A type as the runtime names it: a path, "[]T", "[K]V", "ref T", "func R(A,B)", or several results
    /// joined by commas ("bool,Vector3").
    /// </summary>
    private static bool IsType(string s)
    {
        var parts = SplitTopLevel(s);
        return parts.TrueForAll(IsOneType);
    }

    private static bool IsOneType(string s)
    {
        if (s.Length == 0 || s != s.Trim())
            return false;
        if (s.StartsWith("func ", StringComparison.Ordinal))
        {
            int open = s.IndexOf('(');
            if (open < 0 || !s.EndsWith(')'))
                return false;
            string args = s[(open + 1)..^1];
            return IsOneType(s[5..open]) && (args.Length == 0 || SplitTopLevel(args).TrueForAll(IsOneType));
        }
        try
        {
            var spec = TypeSpec.Parse(s);
            return spec.kind != TypeSpec.Kind.Path || IsPath(spec.path);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/*
 * Turns the text of autogen.schema into checked declarations for the generator. Schema.Parse walks
 * the lines once: an unindented line goes to ParseDecl and becomes the current declaration, and
 * the indented lines below it become its enum items or, through ParseField, its fields. Check then
 * runs over the whole set, when the declared names are all known. The first problem throws a
 * FormatException carrying the line number, so a caller gets a complete Schema or none.
 */
using System.Globalization;

namespace PyrelGen;

public enum DeclKind { Class, Struct, Enum }

/// <summary>One field: its declared type, whether it is a list and/or polymorphic, its default and options.</summary>
public sealed record Field(string Name, string Type, bool List, bool Poly, string? Default, bool Optional, int Line);

/// <summary>
/// Kind decides which list is filled: Items for an enum, Fields for a class or struct. Base stays
/// empty except for a class.
/// </summary>
public sealed class Decl
{
    public required DeclKind Kind { get; init; }
    public required string Name { get; init; }
    public string Base { get; init; } = "";
    public bool Cloneable { get; init; }
    public bool Flags { get; init; }
    public int Line { get; init; }
    public List<Field> Fields { get; } = new();
    public List<(string Name, long Value)> Items { get; } = new();
}

/// <summary>The parsed schema: declarations in file order, checked for unknown names and misplaced defaults.</summary>
public sealed class Schema
{
    /// <summary>
    /// A class may name this as its base without it being declared; Check lets it pass.
    /// </summary>
    public const string Root = "BaseMetaStruct";
    private static readonly HashSet<string> Scalars = ["uint", "int", "long", "float", "bool", "string"];

    public List<Decl> Decls { get; } = new();

    /// <summary>
    /// Holds the same Decl objects as Decls, keyed by case-sensitive name; Parse adds to both
    /// together.
    /// </summary>
    private readonly Dictionary<string, Decl> byName = new();

    public Decl? Find(string name) => byName.GetValueOrDefault(name);

    public static bool IsScalar(string type) => Scalars.Contains(type);

    /// <summary>
    /// For an undeclared name Find returns null, so this test and the two below answer false
    /// instead of throwing.
    /// </summary>
    public bool IsEnum(string type) => Find(type)?.Kind == DeclKind.Enum;

    public bool IsClass(string type) => Find(type)?.Kind == DeclKind.Class;

    public bool IsStruct(string type) => Find(type)?.Kind == DeclKind.Struct;

    /// <summary>Items of a class's array, its bases' included.</summary>
    public int FieldsCount(Decl decl)
    {
        // Climbs through Base until Find knows no such name, as with an undeclared root; a struct
        // stops after itself. With 2 fields in A and 3 in "B : A", B counts 5.
        int count = 0;
        for (var d = decl; d is not null; d = d.Kind == DeclKind.Class ? Find(d.Base) : null) count += d.Fields.Count;
        return count;
    }

    public static Schema Parse(string text)
    {
        var schema = new Schema();
        Decl? current = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            var raw = lines[i];
            var content = raw.Trim();
            if (content.Length == 0 || content.StartsWith('#')) continue;
            var words = content.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Leading whitespace alone marks a member, which is why raw is kept beside the trimmed
            // content. raw[0] exists because blank lines were skipped above.
            bool member = char.IsWhiteSpace(raw[0]);
            if (!member)
            {
                current = ParseDecl(words, line);
                if (!schema.byName.TryAdd(current.Name, current)) throw Fail(line, $"{current.Name} is declared twice");
                schema.Decls.Add(current);
            }
            else if (current is null) throw Fail(line, "a member before any declaration");
            else if (current.Kind == DeclKind.Enum)
            {
                // Only digits with an optional leading sign pass: "NONE -1" gives -1, while "RED
                // 0x10" is refused.
                if (words.Length != 2 || !long.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
                    throw Fail(line, "an enumeration item is \"NAME value\"");
                current.Items.Add((words[0], value));
            }
            else current.Fields.Add(ParseField(content, line));
        }
        // Types are looked up only now, so a field may use a type declared further down.
        schema.Check();
        return schema;
    }

    private static Decl ParseDecl(string[] w, int line)
    {
        // Words are matched by count and position, so the colon needs a space on both sides:
        // "class Hero : Unit cloneable" has five words and passes, while "class Hero: Unit" has
        // three and falls to the error.
        switch (w[0])
        {
            case "class" when w.Length >= 4 && w[2] == ":" && (w.Length == 4 || (w.Length == 5 && w[4] == "cloneable")):
                return new Decl { Kind = DeclKind.Class, Name = w[1], Base = w[3], Cloneable = w.Length == 5, Line = line };
            case "struct" when w.Length == 2:
                return new Decl { Kind = DeclKind.Struct, Name = w[1], Line = line };
            case "enum" when w.Length == 2 || (w.Length == 3 && w[2] == "flags"):
                return new Decl { Kind = DeclKind.Enum, Name = w[1], Flags = w.Length == 3, Line = line };
            default:
                throw Fail(line, "expected \"class Name : Base [cloneable]\", \"struct Name\" or \"enum Name [flags]\"");
        }
    }

    private static Field ParseField(string content, int line)
    {
        string? def = null;
        // The first equals sign splits the line, so a string default may itself contain more of
        // them.
        int eq = content.IndexOf('=');
        var head = content;
        bool optional = false;
        if (eq >= 0)
        {
            head = content[..eq].Trim();
            def = content[(eq + 1)..].Trim();
            // "= 5 optional" becomes default 5 with optional set. A quoted default whose text ends
            // in that word is left whole, because its last character is the quote.
            if (def.EndsWith(" optional", StringComparison.Ordinal))
            {
                optional = true;
                def = def[..^" optional".Length].Trim();
            }
        }
        var w = head.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        // With no default, or with the word placed before the equals sign, it is the last word of
        // the head, as in "hp int optional".
        if (w.Count > 0 && w[^1] == "optional")
        {
            optional = true;
            w.RemoveAt(w.Count - 1);
        }
        if (w.Count < 2) throw Fail(line, "a field is \"name type [= default] [optional]\"");
        var name = w[0];
        int at = 1;
        bool list = w[at] == "list";
        if (list) at++;
        bool poly = at < w.Count && w[at] == "poly";
        if (poly) at++;
        // The type must be the last word. "items list poly Item" moves at to 3 of 4 words and
        // passes; "items list" moves it to 2 of 2 and fails here, before w[at] could read past the
        // end.
        if (at != w.Count - 1) throw Fail(line, "a field is \"name [list] [poly] type\"");
        return new Field(name, w[at], list, poly, def, optional, line);
    }

    private void Check()
    {
        foreach (var d in Decls)
        {
            if (d.Kind == DeclKind.Class && d.Base != Root)
            {
                var b = Find(d.Base);
                if (b is null || b.Kind != DeclKind.Class || b.Line > d.Line) throw Fail(d.Line, $"base {d.Base} must be a class declared above");
            }
            if (d.Kind == DeclKind.Enum && d.Items.Count == 0) throw Fail(d.Line, $"{d.Name} has no items");
            // A new set for each declaration, so different declarations may reuse a field name.
            var names = new HashSet<string>();
            foreach (var f in d.Fields)
            {
                if (!names.Add(f.Name)) throw Fail(f.Line, $"{f.Name} is declared twice");
                CheckField(f);
            }
        }
    }

    private void CheckField(Field f)
    {
        if (!IsScalar(f.Type) && Find(f.Type) is null) throw Fail(f.Line, $"unknown type {f.Type}");
        if (f.Poly && !IsClass(f.Type)) throw Fail(f.Line, "only classes can be polymorphic");
        if (f.Default is null) return;
        if (f.List || !(IsScalar(f.Type) || IsEnum(f.Type))) throw Fail(f.Line, "only scalars and enumerations take defaults");
        // Numbers are read with the invariant culture, so the result does not depend on the
        // machine's settings. A string needs both quotes and may hold no backslash, and an enum
        // default must name one of its items. Find cannot return null in the last arm, since the
        // type was found above.
        bool ok = f.Type switch
        {
            "string" => f.Default.Length >= 2 && f.Default[0] == '"' && f.Default[^1] == '"' && f.Default.IndexOfAny(['\\'], 1) < 0,
            "float" => double.TryParse(f.Default, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            "bool" => f.Default is "true" or "false",
            "uint" => uint.TryParse(f.Default, CultureInfo.InvariantCulture, out _),
            "int" => int.TryParse(f.Default, CultureInfo.InvariantCulture, out _),
            "long" => long.TryParse(f.Default, CultureInfo.InvariantCulture, out _),
            _ => Find(f.Type)!.Items.Exists(item => item.Name == f.Default),
        };
        if (!ok) throw Fail(f.Line, $"{f.Default} is no {f.Type}");
    }

    private static FormatException Fail(int line, string message) => new($"autogen.schema({line}): {message}");
}

using drosk.marshall;

namespace DroskAsm;

/// <summary>
/// A type as the assembler text names it: a path (int, Foo, ns.Bar), or a type made on the fly:
/// []T for arrays, [K]V for maps, "ref T" for by-reference arguments.
/// </summary>
public sealed class TypeSpec
{
    public enum Kind { Path, Array, Map, Ref }

    public Kind kind;
    public string path = "";
    public TypeSpec? a;
    public TypeSpec? b;

    /// <summary>The type's name: its path, or the generated name of a made type.</summary>
    public string Name => kind switch
    {
        Kind.Path => path,
        Kind.Array => "[]" + a!.Name,
        Kind.Map => "[" + a!.Name + "]" + b!.Name,
        _ => "ref " + a!.Name,
    };

    public static TypeSpec Parse(string text)
    {
        text = text.Trim();
        if (text.StartsWith("ref ", StringComparison.Ordinal))
            return new TypeSpec { kind = Kind.Ref, a = Parse(text[4..]) };
        if (text.StartsWith("[]", StringComparison.Ordinal))
            return new TypeSpec { kind = Kind.Array, a = Parse(text[2..]) };
        if (text.StartsWith('['))
        {
            int depth = 0;
            for (int i = 0; i < text.Length; ++i)
            {
                if (text[i] == '[') ++depth;
                else if (text[i] == ']' && --depth == 0)
                    return new TypeSpec { kind = Kind.Map, a = Parse(text[1..i]), b = Parse(text[(i + 1)..]) };
            }
            throw new FormatException("Unclosed map type: " + text);
        }
        if (text.Length == 0)
            throw new FormatException("Missing type");
        foreach (char c in text)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '.')
                throw new FormatException("Bad type name: " + text);
        }
        return new TypeSpec { kind = Kind.Path, path = text };
    }

    /// <summary>
    /// Writes a reference to this type: its name, then the type itself for made types (which have no
    /// path to be found by) or the null mark for named ones.
    /// </summary>
    public void WriteRef(IWriter w)
    {
        w.BeginContainer(-1);
        w.WriteString(Name);
        if (kind == Kind.Path)
        {
            w.BeginContainer(1);
            w.WriteU32(Marshall.NULL_CLASS_ID);
            w.EndContainer();
        }
        else
        {
            // Array 10, map 21, reference 17: the class id, then the inner references in field order.
            w.BeginContainer(-1);
            w.WriteU32(kind switch { Kind.Array => 10u, Kind.Map => 21u, _ => 17u });
            a!.WriteRef(w);
            b?.WriteRef(w);
            w.EndContainer();
        }
        w.EndContainer();
    }
}

using drosk;

namespace Ormsand;

/// <summary>
/// The stand-in behaviour of a native callback, field getter or setter, or class creator whose work is not
/// written yet. Every such stand-in carries <see cref="NotBuiltAttribute"/>, so what is left can be listed
/// from the registry, and fails the call with "Native 'NAME' is not built yet" (a <see cref="NotBuiltException"/>),
/// which the calling fiber's tick reports as a script error.
/// </summary>
public static class NotBuilt
{
    /// <summary>The failure of the native, method or operator <paramref name="name"/>.</summary>
    public static NotBuiltException Native(string name) => new(name);

    /// <summary>A not-built getter of any field: the field names itself.</summary>
    [NotBuilt]
    public static void Getter(VM.Frame frm, Val v, ref Val res, FieldSymbol fld) => throw Native(MemberName(fld));

    /// <summary>A not-built setter of any field.</summary>
    [NotBuilt]
    public static void Setter(VM.Frame frm, ref Val ctx, Val v, FieldSymbol fld) => throw Native(MemberName(fld));

    /// <summary>A not-built creator of any class: the class type names it.</summary>
    [NotBuilt]
    public static void Creator(VM.Frame frm, ref Val v, IType type) => throw Native(type is Symbol s ? s.GetFullPath() : type.GetName());

    /// <summary>True when <paramref name="callback"/> is a stand-in.</summary>
    public static bool Is(Delegate? callback) => callback != null && callback.Method.IsDefined(typeof(NotBuiltAttribute), false);

    /// <summary>"Class.member" for a member of a class, the plain name otherwise.</summary>
    public static string MemberName(Symbol sym) => sym.scope is ClassSymbol cs ? cs.GetFullPath() + "." + sym.name : sym.GetFullPath();
}

/// <summary>Marks a stand-in of <see cref="NotBuilt"/>; removed together with the stand-in when its behaviour is written.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NotBuiltAttribute : Attribute
{
}

/// <summary>A call of a native whose behaviour is not built yet.</summary>
public sealed class NotBuiltException : Exception
{
    public readonly string Name;

    public NotBuiltException(string name) : base("Native '" + name + "' is not built yet")
    {
        Name = name;
    }
}

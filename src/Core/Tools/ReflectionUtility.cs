using System.Reflection;

namespace Ormsand.Zuq.Core;

/// <summary>Member lookup by name over a class and all its ancestors, for inspector tooling.</summary>
public static class ReflectionUtility
{
    private const BindingFlags DeclaredMembers =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // From the root ancestor down to the object's own class.
    private static List<Type> Lineage(object target)
    {
        var types = new List<Type>();
        for (Type? t = target.GetType(); t is not null; t = t.BaseType) types.Add(t);
        types.Reverse();
        return types;
    }

    public static IEnumerable<FieldInfo> GetAllFields(object target, Func<FieldInfo, bool> predicate)
    {
        foreach (var type in Lineage(target))
            foreach (var f in type.GetFields(DeclaredMembers).OrderBy(f => f.MetadataToken))
                if (predicate(f)) yield return f;
    }

    public static IEnumerable<PropertyInfo> GetAllProperties(object target, Func<PropertyInfo, bool> predicate)
    {
        foreach (var type in Lineage(target))
            foreach (var p in type.GetProperties(DeclaredMembers).OrderBy(p => p.MetadataToken))
                if (predicate(p)) yield return p;
    }

    public static IEnumerable<MethodInfo> GetAllMethods(object target, Func<MethodInfo, bool> predicate)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                 BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        return target.GetType().GetMethods(all).Where(predicate);
    }

    public static FieldInfo? GetField(object target, string fieldName)
        => GetAllFields(target, f => string.Equals(f.Name, fieldName, StringComparison.Ordinal)).FirstOrDefault();

    public static PropertyInfo? GetProperty(object target, string propertyName)
        => GetAllProperties(target, p => string.Equals(p.Name, propertyName, StringComparison.Ordinal)).FirstOrDefault();

    public static MethodInfo? GetMethod(object target, string methodName)
        => GetAllMethods(target, m => string.Equals(m.Name, methodName, StringComparison.Ordinal)).FirstOrDefault();
}

/// <summary>Shows the marked field in the inspector only while a bool or enumeration field allows it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class ConditionalHideAttribute : Attribute
{
    public string conditionalSourceField;
    public int enumIndex;

    public ConditionalHideAttribute(string boolVariableName)
    {
        conditionalSourceField = boolVariableName;
        enumIndex = 0;
    }

    public ConditionalHideAttribute(string enumVariableName, int enumIndex)
    {
        conditionalSourceField = enumVariableName;
        this.enumIndex = enumIndex;
    }
}

/// <summary>Offers the marked method as a button in the inspector.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CustomButtonAttribute : Attribute
{
    public enum ButtonEnableMode
    {
        Always = 0,
        Play = 1,
        Editor = 2,
    }

    public string? Text { get; set; }
    public ButtonEnableMode EnableMode { get; set; } = ButtonEnableMode.Always;

    public CustomButtonAttribute() { }
    public CustomButtonAttribute(string text) { Text = text; }
}

/// <summary>Marks a field that names a config record; the inspector offers records of <see cref="Filter"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PyrelConfigAttribute : Attribute
{
    public Type? Filter { get; }
    public bool IncludeSubClasses { get; }

    public PyrelConfigAttribute() { }
    public PyrelConfigAttribute(Type filter) { Filter = filter; }

    public PyrelConfigAttribute(Type filter, bool includeSubClasses)
    {
        Filter = filter;
        IncludeSubClasses = includeSubClasses;
    }
}

/// <summary>Shows the marked field in the inspector without letting it be edited.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}

/// <summary>A getter and setter pair seen as one value.</summary>
public sealed class ValueWrapper<T>
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;

    public ValueWrapper(Func<T> get, Action<T> set)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    public T Value
    {
        get => _get();
        set => _set(value);
    }
}

/// <summary>Hands out increasing unsigned ids; ids seen elsewhere can be taken into account.</summary>
public sealed class AutoIncrementIdFactory
{
    private uint _currentID;

    public uint NextId() => unchecked(++_currentID);
    public uint PeekId() => _currentID;

    public void Recognize(uint existing_id)
    {
        if (existing_id > _currentID) _currentID = existing_id;
    }

    public void Reset() => _currentID = 0;
}

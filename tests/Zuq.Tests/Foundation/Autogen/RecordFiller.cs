/*
 * Builds test records by reflection and compares them, so a field added to a generated class is
 * covered without editing a test. Fill and Value call each other to walk down through nested
 * records and lists, drawing numbers from one counter per instance. AssertEqual and
 * SharesReferences are static walks over the same public instance fields.
 */
using System.Collections;
using System.Reflection;
using Ormsand.Autogen;
using Pyrel;

namespace Zuq.Tests.Foundation.Autogen;

/// <summary>
/// Gives every field of a generated record a distinct non-default value (nested records and two
/// list elements included), and compares two records field by field, classes included.
/// </summary>
internal sealed class RecordFiller
{
    /// <summary>
    /// Starting at 1 makes two new fillers produce equal records for the same type.
    /// </summary>
    private int next = 1;

    public object Fill(Type type)
    {
        // polymorphic places get the derived offer, to prove its class survives
        if (type == typeof(ConfBaseShopItem) && next % 2 == 0) type = typeof(ConfSkinShopItem);
        var record = ClassTableTests.Fresh(type);
        object boxed = record;
        foreach (var field in Fields(type)) field.SetValue(boxed, Value(field.FieldType));
        return boxed;
    }

    private object Value(Type type)
    {
        // Lists and nested records use up a number too. If a shop item takes n = 5, next is 6 when
        // Fill runs, so the derived class is chosen.
        int n = next++;
        // Already 70001 for n = 1, too large for 16 bits; the long below likewise exceeds 32 bits.
        if (type == typeof(uint)) return (uint)(n * 70001);
        if (type == typeof(int)) return -n * 1000;
        if (type == typeof(long)) return (1L << 40) + n;
        if (type == typeof(float)) return n + 0.25f;
        if (type == typeof(bool)) return true;
        if (type == typeof(string)) return $"text {n} ✓";
        // Gives 1 to 5, never zero, and repeats every five numbers; the value need not be a
        // declared item.
        if (type.IsEnum) return Enum.ToObject(type, n % 5 + 1);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            list.Add(Value(element));
            list.Add(Value(element));
            return list;
        }
        return Fill(type);
    }

    public static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    public static void AssertEqual(object? expected, object? actual, string path)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path);
            return;
        }
        // Exact classes must match, so a derived record read back as its base fails here, before
        // any field is compared.
        Assert.True(expected.GetType() == actual.GetType(), $"{path}: {expected.GetType().Name} vs {actual.GetType().Name}");
        if (expected is IList list)
        {
            var other = (IList)actual;
            Assert.True(list.Count == other.Count, $"{path}: {list.Count} vs {other.Count} elements");
            for (int i = 0; i < list.Count; i++) AssertEqual(list[i], other[i], $"{path}[{i}]");
        }
        else if (expected is IMetaStruct)
        {
            foreach (var field in Fields(expected.GetType()))
                AssertEqual(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name);
        }
        else Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
    }

    /// <summary>True when the two records share a list or nested reference record anywhere.</summary>
    public static bool SharesReferences(object a, object b)
    {
        foreach (var field in Fields(a.GetType()))
        {
            var x = field.GetValue(a);
            var y = field.GetValue(b);
            // Strings are immutable, so sharing one between two records does no harm.
            if (x is null || y is null || x is string) continue;
            // GetValue boxes a value-type field anew on each call, so identity is only meaningful
            // for reference types.
            if (!field.FieldType.IsValueType && ReferenceEquals(x, y)) return true;
            if (x is IMetaStruct && SharesReferences(x, y)) return true;
            if (x is IList xs && y is IList ys)
            {
                for (int i = 0; i < Math.Min(xs.Count, ys.Count); i++)
                {
                    // Struct elements cannot be shared themselves but may hold lists that are,
                    // hence the descent. Elements are paired by index.
                    if (xs[i] is IMetaStruct e && (!e.GetType().IsValueType && ReferenceEquals(e, ys[i]) || SharesReferences(e, ys[i]!))) return true;
                }
            }
        }
        return false;
    }
}

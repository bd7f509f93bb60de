using System.Text.RegularExpressions;
using Ormsand.Logs;

namespace Ormsand.Zuq.Core;

/// <summary>Unescaping with logging and list traces.</summary>
public static partial class Extensions
{
    /// <summary>Resolves escapes such as \n, \t or \u0041; a text that does not unescape is logged and shown as "???".</summary>
    public static string Unescape(this string str)
    {
        try
        {
            // The regex unescaper quietly drops a backslash left alone at the end; that is as broken
            // as any other bad escape.
            if (!EndsInLoneBackslash(str)) return Regex.Unescape(str);
        }
        catch (ArgumentException)
        {
        }
        Log.Error("Could not unescape string '" + str + "'");
        return "???";
    }

    private static bool EndsInLoneBackslash(string str)
    {
        int n = 0;
        for (int i = str.Length - 1; i >= 0 && str[i] == '\\'; i--) n++;
        return n % 2 == 1;
    }

    public static string UnescapeName(this string str, int NAME_MAX_LENGTH) => str.Unescape().Truncate(NAME_MAX_LENGTH)!;

    public static string Trace<T>(this IList<T> list)
    {
        if (list.Count == 0) return "<empty list>";
        string result = ItemText(list[0]);
        for (int i = 1; i < list.Count; i++)
            result = TempStringBuffer.Concat(result, ", ", ItemText(list[i]));
        return result;
    }

    private static string ItemText<T>(T item) => item?.ToString() ?? "<null>";
}

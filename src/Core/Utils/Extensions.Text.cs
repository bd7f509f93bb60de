/*
 * Holds string helpers that keep no state and return new text or the input itself, so calls can
 * come in any order. Query editing is the one longer path: RemoveQueryStringByKey parses the
 * address and drops the key, ReplaceURIQueryString puts the address back together, and ToQueryText
 * encodes the pairs that remain. Numbers are parsed and formatted with the invariant culture, so
 * results do not vary with the device's settings.
 */
using System.Collections.Specialized;
using System.Globalization;
using System.Text;
using System.Web;

namespace Ormsand.Zuq.Core;

/// <summary>Text, version, address and trace helpers of the core.</summary>
public static partial class Extensions
{
    public static string Reverse(this string s)
    {
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>
    /// The search is ordinal, so case and every character must match exactly. An empty search
    /// matches at position 0, which puts the replacement in front of the text.
    /// </summary>
    public static string ReplaceFirst(this string text, string search, string replace)
    {
        int pos = text.IndexOf(search, StringComparison.Ordinal);
        if (pos < 0) return text;
        return string.Concat(text.AsSpan(0, pos), replace, text.AsSpan(pos + search.Length));
    }

    /// <summary>
    /// Null stays null, and a limit of zero or less turns a non-empty text into "". With a limit of
    /// 4, "abcdef" becomes "abcd".
    /// </summary>
    public static string? Truncate(this string? str, int max_length)
    {
        if (string.IsNullOrEmpty(str) || str.Length <= max_length) return str;
        return str.Substring(0, Math.Max(0, max_length));
    }

    /// <summary>Turns every "/" into the division slash, so the text no longer reads as a path.</summary>
    public static string EscapeSlash(this string src) => src.Replace('/', '\u2215');

    /// <summary>Splits "maj.min" or "maj.min.pat"; parts read before a bad one keep their values.</summary>
    public static bool ExtractVersion(this string? v, out int maj, out int min, out int pat)
    {
        maj = min = pat = 0;
        if (string.IsNullOrEmpty(v)) return false;
        var parts = v.Split('.');
        if (parts.Length != 2 && parts.Length != 3) return false;
        // "1.2.x" returns false but leaves maj 1, min 2 and pat 0, while "1.2" succeeds with pat
        // 0.
        if (!TryParseDecimal(parts[0], out maj)) return false;
        if (!TryParseDecimal(parts[1], out min)) return false;
        if (parts.Length == 3 && !TryParseDecimal(parts[2], out pat)) return false;
        return true;
    }

    private static bool TryParseDecimal(string s, out int value)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>The decimal text (point as separator, whatever the device's culture) truncated toward zero.</summary>
    public static long ParseStockAmount(this string amount_str)
        => (long)Math.Truncate(double.Parse(amount_str, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>
    /// Needs an absolute address, since the Uri constructor throws on a relative one. The key is
    /// matched without regard to case, and all its values go.
    /// </summary>
    public static string? RemoveQueryStringByKey(string? url, string key)
    {
        if (string.IsNullOrEmpty(url)) return url;
        var uri = new Uri(url);
        var query = HttpUtility.ParseQueryString(uri.Query);
        query.Remove(key);
        return ReplaceURIQueryString(uri, query);
    }

    public static string ReplaceURIQueryString(Uri uri, NameValueCollection query)
    {
        // The left part ends before the query and the fragment, so a "#..." tail is not carried
        // over.
        string path = uri.GetLeftPart(UriPartial.Path);
        if (query.Count == 0) return path;
        return string.Format(CultureInfo.InvariantCulture, "{0}?{1}", path, ToQueryText(query));
    }

    private static string ToQueryText(NameValueCollection query)
    {
        var sb = new StringBuilder();
        foreach (string? k in query.Keys)
        {
            // Values are fetched as an array because the indexer would join repeated keys with
            // commas; "a=1&a=2" thus stays two pairs.
            var values = query.GetValues(k);
            if (values is null) continue;
            foreach (var value in values)
            {
                if (sb.Length > 0) sb.Append('&');
                // The parser files a part without "=" under the null key, so it is written back as
                // a bare value.
                if (k is not null) sb.Append(HttpUtility.UrlEncode(k)).Append('=');
                sb.Append(HttpUtility.UrlEncode(value));
            }
        }
        return sb.ToString();
    }

    public static string Trace<K, V>(this IDictionary<K, V> dict, string separator = ": ")
    {
        if (dict.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var pair in dict)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}{2}", pair.Key, separator, pair.Value);
        }
        return sb.ToString();
    }

    /// <summary>The part after the last "/": the short name of a config text id.</summary>
    public static string BaseName(this string stats_str)
    {
        int slash = stats_str.LastIndexOf('/');
        return slash < 0 ? stats_str : stats_str.Substring(slash + 1);
    }
}

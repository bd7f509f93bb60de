/*
 * Reports errors about symbols and formats message texts. A SymbolError builds its Message through
 * MakeMessage, which may shorten it, while text keeps the full wording.
 */
using System.Globalization;
using System.Text;

namespace drosk;

/// <summary>An error about a symbol, such as a name defined twice.</summary>
public sealed class SymbolError : Exception
{
    public readonly Symbol? symbol;
    public readonly string text;
    public readonly string file = "";
    public readonly int line;
    public readonly int char_pos;

    /// <summary>
    /// No position is passed, so the message reads "@(0,0) : " followed by the text.
    /// </summary>
    public SymbolError(Symbol? symbol, string text)
        : base(ErrorUtils.MakeMessage("", 0, 0, text))
    {
        this.symbol = symbol;
        this.text = text;
    }

    /// <summary>
    /// StackTrace is null until the exception is thrown; this gives an empty string then.
    /// </summary>
    public string stack_trace => StackTrace ?? "";
}

public static class ErrorUtils
{
    public static string MakeMessage(string file, int line, int col, string msg)
    {
        // A text of 250 characters becomes its first 100, three dots and its last 100, 203 in all.
        if (msg.Length > 200)
            msg = msg.Substring(0, 100) + "..." + msg.Substring(msg.Length - 100);
        return string.Format(CultureInfo.InvariantCulture, "{0}@({1},{2}) : {3}", file, line, col, msg);
    }

    public static string MakeJsonSafe(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(text);
        // Backslashes must go first, or the ones put before quotes would be blanked as well.
        sb.Replace('\\', ' ').Replace('\n', ' ').Replace('\r', ' ').Replace("\"", "\\\"");
        return sb.ToString();
    }
}

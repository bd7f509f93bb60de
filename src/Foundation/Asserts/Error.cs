using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Ormsand.Asserts;

/// <summary>
/// Precondition checks that turn a false condition into a plain exception carrying the chosen
/// message. <see cref="Verify(bool)"/> behaves exactly as <see cref="Assert(bool)"/>.
/// </summary>
public static class Error
{
    public const string DefaultMessage = "Assertion failed";

    public static void Assert([DoesNotReturnIf(false)] bool condition)
    {
        if (!condition) throw new Exception(DefaultMessage);
    }

    public static void Assert([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition) throw new Exception(message);
    }

    public static void Assert([DoesNotReturnIf(false)] bool condition, string format, params object?[] values)
    {
        if (!condition) throw new Exception(string.Format(CultureInfo.InvariantCulture, format, values));
    }

    public static void Verify([DoesNotReturnIf(false)] bool condition) => Assert(condition);

    public static void Verify([DoesNotReturnIf(false)] bool condition, string message) => Assert(condition, message);

    public static void Verify([DoesNotReturnIf(false)] bool condition, string format, params object?[] values) =>
        Assert(condition, format, values);
}

/*
 * Tests the condition checks of Error and the ok state of ErrorStatus. Each row of FalseConditions
 * holds a label, a failing call and the expected message, and one theory runs them all, so Assert
 * and Verify are held to the same behaviour. True conditions have their own test because they must
 * leave the arguments unformatted.
 */
using Ormsand.Asserts;

namespace Zuq.Tests.Foundation;

public class ErrorTests
{
    public static TheoryData<string, Action, string> FalseConditions => new()
    {
        { "Assert alone", () => Error.Assert(false), Error.DefaultMessage },
        { "Verify alone", () => Error.Verify(false), Error.DefaultMessage },
        { "Assert text", () => Error.Assert(false, "x"), "x" },
        { "Verify text", () => Error.Verify(false, "x"), "x" },
        { "Assert format", () => Error.Assert(false, "Invalid config: {0}", "@market/market"), "Invalid config: @market/market" },
        { "Verify format", () => Error.Verify(false, "{1} of {0}", 3, 2.5), "2.5 of 3" },
    };

    [Theory]
    [MemberData(nameof(FalseConditions))]
    public void FalseCondition_ThrowsPlainExceptionWithMessage(string form, Action check, string message)
    {
        var e = Assert.Throws<Exception>(check);
        Assert.Equal(typeof(Exception), e.GetType());
        // Passing form as the message makes a failure name its row.
        Assert.True(message == e.Message, form);
    }

    [Fact]
    public void TrueCondition_DoesNothingAndDoesNotFormat()
    {
        Error.Assert(true);
        Error.Verify(true, "x");
        // A broken format would throw if it were formatted.
        Error.Assert(true, "{9} broken {", 1);
        Error.Verify(true, "{9} broken {", 1);
    }

    /// <summary>
    /// Either field alone spoils the status: code 2 without text, or the text "bad" after Reset has
    /// cleared the code.
    /// </summary>
    [Fact]
    public void ErrorStatus_IsOkOnlyWithoutCodeAndText()
    {
        var s = new ErrorStatus();
        Assert.True(s.IsOk);
        s.error = 2;
        Assert.False(s.IsOk);
        s.Reset();
        Assert.True(s.IsOk);
        Assert.Equal("", s.msg);
        s.msg = "bad";
        Assert.False(s.IsOk);
    }
}

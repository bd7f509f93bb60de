namespace Ormsand.Asserts;

/// <summary>An error code with its text; OK when the code is 0 and there is no text.</summary>
public struct ErrorStatus
{
    public int error;
    public string? msg;

    public void Reset()
    {
        error = 0;
        msg = "";
    }

    public readonly bool IsOk => error == 0 && string.IsNullOrEmpty(msg);
}

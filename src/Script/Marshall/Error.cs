namespace drosk.marshall;

/// <summary>Why a marshalling read or write failed. SUCCESS is never raised.</summary>
public enum ErrorCode
{
    SUCCESS = 0,
    NO_RESERVED_SPACE = 1,
    DANGLING_DATA = 2,
    IO_READ = 3,
    TYPE_MISMATCH = 4,
    INVALID_POS = 5,
    BAD_CLASS_ID = 6,
}

/// <summary>A marshalling failure; the message reads "(CODE) text".</summary>
public class Error : Exception
{
    public readonly ErrorCode code;

    public Error(ErrorCode code, string msg)
        : base($"({code}) {msg}")
    {
        this.code = code;
    }
}

/// <summary>
/// The MessagePack layer met a type byte that the format does not define, or a value cut short
/// by the end of the stream. It carries no text of its own.
/// </summary>
public sealed class MsgPackFormatException : Exception
{
    public MsgPackFormatException()
        : base(string.Empty)
    {
    }
}

namespace Pyrel;

/// <summary>Result of every reader and writer operation. 6, 8 and 9 are unused.</summary>
public enum MetaIoError
{
    /// <summary>Success.</summary>
    NONE = 0,
    /// <summary>The writer was given more values than the open array (or the single top-level slot) announced.</summary>
    NO_SPACE_LEFT_IN_ARRAY = 1,
    /// <summary>The writer closed an array before all announced items were written.</summary>
    HAS_LEFT_SPACE = 2,
    /// <summary>Closing an array when none is open, or ending while arrays are still open.</summary>
    ARRAY_STACK_IS_EMPTY = 3,
    /// <summary>The data ended where a value was expected.</summary>
    FAIL_READ = 4,
    /// <summary>The value read is of a kind the operation does not accept, or no class exists for a polymorphic record's class id.</summary>
    TYPE_DONT_MATCH = 5,
    /// <summary>The open array has no item left for this read.</summary>
    DATA_MISSING = 7,
    /// <summary>Any failure other than a <see cref="MetaException"/> during <see cref="Meta.SyncSafe{T}"/>.</summary>
    GENERIC = 10,
}

/// <summary>Carries the code of a failed reader or writer operation out of a sync.</summary>
public sealed class MetaException : Exception
{
    public readonly MetaIoError err;

    public MetaException(MetaIoError err) => this.err = err;
}

/// <summary>Bytes that are not MessagePack of the forms this reader knows, or that end inside a value.</summary>
public sealed class MsgPackFormatException : FormatException
{
    public MsgPackFormatException(string message) : base(message) { }
}

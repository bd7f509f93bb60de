namespace Ormsand.Zuq.Core;

public enum PersistCode
{
    OK = 0,
    DATA_ERR = 1,
    IO_ERR = 2,
    IO_ERR_DISK_FULL = 3,
    NO_FILE = 4,
    NOT_READY = 5,
    NO_SECRET = 6,
}

/// <summary>The outcome of a save or a load: a code, a description of a failure and a byte count.</summary>
public readonly struct PersistError
{
    public readonly PersistCode Code;
    public readonly string? Description;
    /// <summary>The encoded length on a saved file, the decoded length on a loaded one, else 0.</summary>
    public readonly long Bytes;

    public PersistError(PersistCode code, string? description = null, long bytes = 0)
    {
        Code = code;
        Description = description;
        Bytes = bytes;
    }

    public bool IsOk => Code == PersistCode.OK;

    public override string ToString()
        => Code == PersistCode.OK ? $"{Code}, {Bytes} bytes" : $"{Code}({Description})";

    public static implicit operator PersistCode(PersistError e) => e.Code;
    public static implicit operator int(PersistError e) => (int)e.Code;
}

public enum LoadOrCreateStatus
{
    /// <summary>A fresh state was created.</summary>
    NEW = 1,
    /// <summary>The state came from the save file.</summary>
    LOAD = 2,
}

/// <summary>What the save container's load-or-create step did, with the load's own result.</summary>
public struct LoadOrCreateResult
{
    public LoadOrCreateStatus Status;
    public PersistError PersistError;

    public LoadOrCreateResult(LoadOrCreateStatus status, PersistError persistError)
    {
        Status = status;
        PersistError = persistError;
    }
}

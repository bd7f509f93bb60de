namespace ConfigBundle;

/// <summary>A mistake in a config source, naming the file, the record and the field where it lies.</summary>
public sealed class ConfigSourceException : Exception
{
    public string File { get; }
    /// <summary>The record, as "entries[3] "@text_id"", or null for a mistake outside any record.</summary>
    public string? Record { get; }
    /// <summary>The field's path inside the record, as "levels[1].prefab", or null for the record as a whole.</summary>
    public string? Field { get; }

    public ConfigSourceException(string file, string? record, string? field, string message, Exception? inner = null)
        : base(Compose(file, record, field, message), inner)
    {
        File = file;
        Record = record;
        Field = field;
    }

    private static string Compose(string file, string? record, string? field, string message)
    {
        var text = file;
        if (record is not null) text += ": " + record;
        if (field is not null) text += ", field " + field;
        return text + ": " + message;
    }
}

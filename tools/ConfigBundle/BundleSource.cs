/*
 * Parses JSON config sources into typed records that BundleWriter can pack, refusing unknown
 * source and entry properties instead of skipping them. Read walks the sources in order, hands
 * each entry to ReadRecord, and checks the ids it gets back against those of the entries before
 * it. ReadRecord settles the ids and format first, then creates the record by class name and lets
 * RecordJson fill in its fields. A rejected source surfaces as a ConfigSourceException that
 * carries the file and, inside an entry, its label, so a partly valid set yields no result.
 */
using System.Globalization;
using System.Text.Json;
using Ormsand.Autogen;
using Ormsand.Config;
using Pyrel;

namespace ConfigBundle;

/// <summary>One record of a bundle with the ids and the entry format it is stored under.</summary>
public sealed record BundleRecord(uint Id, string? TextId, uint StrId, uint Format, BaseMetaStruct Record)
{
    /// <summary>Where the record came from, as error messages name it.</summary>
    public string File { get; init; } = "";
    public string Label { get; init; } = "";
}

/// <summary>The records of one or more config sources, in source order, and the bundle version they ask for.</summary>
public sealed class BundleSource
{
    public uint Version { get; set; } = 1;
    public List<BundleRecord> Records { get; } = new();

    /// <summary>
    /// The index is the entry's format number, which BundleDump uses to look up the name, so the
    /// order must not change. ReadRecord accepts only the first two names.
    /// </summary>
    public static readonly string[] FormatNames = ["BIN", "LZ4", "FILE_REF", "LZ4_REF"];

    /// <summary>
    /// Reads JSON sources of the form
    /// <c>{ "version": 1, "entries": [ { "class": "ConfGameLevels", "strid": "@game_levels", "format": "LZ4", "fields": { ... } } ] }</c>.
    /// The numeric id is <see cref="Configs.ID"/> of the text id unless "id" gives one; a record without
    /// a text id needs an "id". A record of a <see cref="ConfBase"/> class gets the entry's ids in its
    /// own id and strid fields unless "fields" sets them.
    /// </summary>
    public static BundleSource Read(IEnumerable<(string File, string Json)> sources)
    {
        var result = new BundleSource();
        // Stays null until a source gives a version, so a source without one never conflicts. With
        // 3 in the first file and none in the second, a third may say 3 but not 4.
        uint? version = null;
        string? versionFile = null;
        // Both maps span all sources, so a clash between two files is caught as well as one within
        // a file.
        var ids = new Dictionary<uint, BundleRecord>();
        var strids = new Dictionary<uint, BundleRecord>();
        foreach (var (file, json) in sources)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                // JsonException counts lines and bytes from zero; the message counts from one.
                throw new ConfigSourceException(file, null, null, $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
            }
            // The elements read below belong to the document and become unusable once it is
            // disposed.
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new ConfigSourceException(file, null, null, "expected an object with \"entries\"");
                foreach (var p in root.EnumerateObject())
                {
                    if (p.Name is not ("version" or "entries")) throw new ConfigSourceException(file, null, p.Name, "unknown property");
                }
                if (root.TryGetProperty("version", out var v))
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint given))
                        throw new ConfigSourceException(file, null, "version", "expected an unsigned 32-bit number");
                    if (version is { } earlier && earlier != given)
                        throw new ConfigSourceException(file, null, "version", $"{given} differs from the version {earlier} of {versionFile}");
                    version = given;
                    versionFile = file;
                }
                if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
                    throw new ConfigSourceException(file, null, "entries", "expected an array of records");
                int index = 0;
                foreach (var entry in entries.EnumerateArray())
                {
                    var record = ReadRecord(file, index++, entry);
                    if (ids.TryGetValue(record.Id, out var other))
                        throw new ConfigSourceException(file, record.Label, null, $"id {record.Id} is already used by {other.File}: {other.Label}");
                    // 0 means the record has no text id hash, so many records may share it.
                    if (record.StrId != 0 && strids.TryGetValue(record.StrId, out other))
                        throw new ConfigSourceException(file, record.Label, null, $"text id hash {record.StrId} is already used by {other.File}: {other.Label}");
                    ids.Add(record.Id, record);
                    if (record.StrId != 0) strids.Add(record.StrId, record);
                    result.Records.Add(record);
                }
            }
        }
        if (version is { } chosen) result.Version = chosen;
        return result;
    }

    private static readonly HashSet<string> EntryKeys = ["class", "strid", "strid_crc", "id", "format", "fields"];

    private static BundleRecord ReadRecord(string file, int index, JsonElement entry)
    {
        string label = $"entries[{index}]";
        // The label is captured as a variable, so errors raised after it is extended below show
        // the longer form.
        ConfigSourceException Fail(string? field, string message) => new(file, label, field, message);
        if (entry.ValueKind != JsonValueKind.Object) throw Fail(null, "expected an object");

        string? textId = null;
        // Read ahead of the unknown-property check so that its error can already name the text id.
        if (entry.TryGetProperty("strid", out var s))
        {
            textId = s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } t ? t : throw Fail("strid", "expected a non-empty text id");
            label += $" \"{textId}\"";
            if (textId.Length > ConfigsExtensions.MaxTextIdLength) throw Fail("strid", $"longer than {ConfigsExtensions.MaxTextIdLength} characters");
        }
        foreach (var p in entry.EnumerateObject())
        {
            if (!EntryKeys.Contains(p.Name)) throw Fail(p.Name, "unknown property of a record");
        }

        uint strid = textId?.ToCrc32() ?? 0;
        if (entry.TryGetProperty("strid_crc", out var crc))
        {
            if (textId is not null) throw Fail("strid_crc", "a record has a text id or a text id hash, not both");
            strid = crc.ValueKind == JsonValueKind.Number && crc.TryGetUInt32(out uint c) ? c : throw Fail("strid_crc", "expected an unsigned 32-bit number");
        }

        uint id;
        // An explicit id wins over the one hashed from the text id, and is the only choice for a
        // record that has just a strid_crc.
        if (entry.TryGetProperty("id", out var idJson))
        {
            id = idJson.ValueKind == JsonValueKind.Number && idJson.TryGetUInt32(out uint n) ? n : throw Fail("id", "expected an unsigned 32-bit number");
            if (id == 0) throw Fail("id", "0 is no config id");
        }
        else if (textId is not null)
        {
            id = Configs.ID(textId);
            if (id == 0) throw Fail("strid", "the text id hashes to the id 0; give an \"id\"");
        }
        else throw Fail(null, "needs a \"strid\" or an \"id\"");
        if (textId is null) label += $" (id {id.ToString(CultureInfo.InvariantCulture)})";

        uint format = ConfEntry.FMT_BIN;
        if (entry.TryGetProperty("format", out var f))
        {
            // A value that is not a string becomes null and falls to the last arm. FILE_REF and
            // LZ4_REF end there too, so a dump containing them cannot be read back.
            format = (f.ValueKind == JsonValueKind.String ? f.GetString() : null) switch
            {
                "BIN" => ConfEntry.FMT_BIN,
                "LZ4" => ConfEntry.FMT_LZ4,
                _ => throw Fail("format", "expected \"BIN\" or \"LZ4\""),
            };
        }

        if (!entry.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String) throw Fail("class", "expected the name of a generated class");
        var name = cls.GetString()!;
        var type = RecordJson.Shared.ReferenceClass(name) ?? throw Fail("class", $"\"{name}\" is no generated config class");
        var record = (BaseMetaStruct)Activator.CreateInstance(type)!;
        // Set before the fields are read so that explicit "id" or "strid" fields can override
        // them. BundleDump leaves out the values that would be set here, including the empty strid
        // of a record known only by its hash.
        if (record is ConfBase conf)
        {
            conf.id = id;
            conf.strid = textId ?? "";
        }
        if (entry.TryGetProperty("fields", out var fields))
        {
            try
            {
                RecordJson.Shared.ReadFields(fields, record, "");
            }
            catch (RecordJson.FieldError e)
            {
                // An empty path would leave the message without a field name, so the error is then
                // pinned on "fields" itself.
                throw new ConfigSourceException(file, label, e.Path.Length == 0 ? "fields" : e.Path, e.Message);
            }
        }
        return new BundleRecord(id, textId, strid, format, record) { File = file, Label = label };
    }
}

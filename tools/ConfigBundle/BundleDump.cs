using System.Buffers.Binary;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ormsand.Autogen;
using Ormsand.Config;

namespace ConfigBundle;

/// <summary>Prints a packed bundle as the JSON source that builds it again.</summary>
public static class BundleDump
{
    public static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Every entry in bundle order: its class, text id (or, when the record does not carry the text
    /// of its hash, "strid_crc"), its id when that is not the text id's own, its format and every
    /// field. A ConfBase record's id and strid are left out when they are the entry's.
    /// </summary>
    public static string ToJson(Stream bundle, string? folder = null)
    {
        var store = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        store.Load(bundle, folder);
        var prefix = new byte[9];
        bundle.Position = 0;
        bundle.ReadExactly(prefix);
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(prefix.AsSpan(1));
        var strids = store.strids.ToDictionary(p => p.Value, p => p.Key);

        var output = new MemoryStream();
        using (var w = new Utf8JsonWriter(output, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteStartArray("entries");
            for (int i = 0; i < store.Count; i++)
            {
                var entry = store[i];
                var record = store.At(i) ?? throw new InvalidDataException($"Config({entry.id}) could not be read");
                uint strid = strids.GetValueOrDefault(i);
                string? text = record is ConfBase cb && strid != 0 && cb.strid.Length <= ConfigsExtensions.MaxTextIdLength && cb.strid.ToCrc32() == strid ? cb.strid : null;

                w.WriteStartObject();
                w.WriteString("class", record.GetType().Name);
                if (text is not null) w.WriteString("strid", text);
                else if (strid != 0) w.WriteNumber("strid_crc", strid);
                if (text is null || Configs.ID(text) != entry.id) w.WriteNumber("id", entry.id);
                w.WriteString("format", entry.format < BundleSource.FormatNames.Length ? BundleSource.FormatNames[entry.format] : entry.format.ToString());
                w.WriteStartObject("fields");
                RecordJson.Shared.WriteFields(w, record, (name, value) => record is ConfBase && name switch
                {
                    "id" => (uint)value! == entry.id,
                    "strid" => (string)value! == (text ?? ""),
                    _ => false,
                });
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.ToArray()) + "\n";
    }
}

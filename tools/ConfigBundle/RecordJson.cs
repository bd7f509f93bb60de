using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Ormsand.Autogen;
using Pyrel;
using PyrelGen;

namespace ConfigBundle;

/// <summary>
/// Converts generated records to and from JSON objects with one property per field, by the schema
/// the classes are generated from: fields in sync order (base class first), enumeration values by
/// name, nested records as objects, lists as arrays. A place that may hold a derived class names the
/// class in a "$class" property.
/// </summary>
public sealed class RecordJson
{
    public const string ClassProperty = "$class";
    private const string Namespace = "Ormsand.Autogen.";
    private static readonly Assembly Generated = typeof(AutogenBundle).Assembly;

    private static readonly Lazy<RecordJson> shared = new(() => new RecordJson(LoadSchema()));

    /// <summary>Over the schema built into the tool.</summary>
    public static RecordJson Shared => shared.Value;

    private readonly Schema schema;
    // The shared converter is used from several threads at once (parallel tests, tools), so the
    // table of field lists is a concurrent one; a list worked out twice is the same list.
    private readonly ConcurrentDictionary<string, (Field Field, FieldInfo Info)[]> fields = new();

    public RecordJson(Schema schema) => this.schema = schema;

    private static Schema LoadSchema()
    {
        using var stream = typeof(RecordJson).Assembly.GetManifestResourceStream("autogen.schema")
            ?? throw new InvalidOperationException("The tool carries no autogen.schema");
        using var reader = new StreamReader(stream);
        return Schema.Parse(reader.ReadToEnd());
    }

    /// <summary>The generated reference class of that name, or null.</summary>
    public Type? ReferenceClass(string name) =>
        schema.IsClass(name) ? Generated.GetType(Namespace + name) : null;

    /// <summary>The fields of the record's class, its bases' first.</summary>
    private (Field Field, FieldInfo Info)[] FieldsOf(Type type)
    {
        if (fields.TryGetValue(type.Name, out var known)) return known;
        var decl = schema.Find(type.Name) ?? throw new InvalidOperationException($"{type.Name} is not in the schema");
        var chain = new List<Decl>();
        for (var d = decl; d is not null; d = d.Kind == DeclKind.Class ? schema.Find(d.Base) : null) chain.Insert(0, d);
        var all = chain.SelectMany(d => d.Fields)
            .Select(f => (f, type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"{type.Name} has no field {f.Name}")))
            .ToArray();
        return fields.GetOrAdd(type.Name, all);
    }

    // ---- JSON to records -----------------------------------------------------------------

    /// <summary>A mistake at a field path; the caller names the file and the record.</summary>
    public sealed class FieldError(string path, string message) : Exception(message)
    {
        public string Path { get; } = path;
    }

    /// <summary>
    /// Sets the fields named in <paramref name="json"/> on <paramref name="record"/>; fields not named
    /// keep their defaults. <paramref name="skip"/> names properties the caller handles itself.
    /// </summary>
    public void ReadFields(JsonElement json, object record, string path, Func<string, bool>? skip = null)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new FieldError(path, "expected an object of fields");
        var table = FieldsOf(record.GetType());
        var seen = new HashSet<string>();
        foreach (var property in json.EnumerateObject())
        {
            string name = property.Name;
            string at = Join(path, name);
            if (!seen.Add(name)) throw new FieldError(at, "is given twice");
            if (skip?.Invoke(name) == true) continue;
            int index = Array.FindIndex(table, f => f.Field.Name == name);
            if (index < 0) throw new FieldError(at, $"{record.GetType().Name} has no such field");
            var (field, info) = table[index];
            info.SetValue(record, field.List
                ? ReadList(property.Value, field, info.FieldType, at)
                : ReadValue(property.Value, field, info.FieldType, at));
        }
    }

    private object ReadList(JsonElement json, Field field, Type listType, string path)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FieldError(path, "expected an array");
        var list = (IList)Activator.CreateInstance(listType)!;
        var element = listType.GetGenericArguments()[0];
        int i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(ReadValue(item, field, element, path + "[" + i++ + "]"));
        return list;
    }

    private object ReadValue(JsonElement json, Field field, Type type, string path)
    {
        switch (field.Type)
        {
            case "uint": return json.ValueKind == JsonValueKind.Number && json.TryGetUInt32(out uint u) ? u : throw Expected(path, "an unsigned 32-bit number", json);
            case "int": return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i) ? i : throw Expected(path, "a signed 32-bit number", json);
            case "long": return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l) ? l : throw Expected(path, "a signed 64-bit number", json);
            case "bool": return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Expected(path, "true or false", json);
            case "string": return json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Expected(path, "a text", json);
            case "float": return ReadFloat(json, path);
        }
        if (type.IsEnum) return ReadEnum(json, type, path);

        var recordType = type;
        if (field.Poly && json.ValueKind == JsonValueKind.Object && json.TryGetProperty(ClassProperty, out var named))
        {
            var name = named.ValueKind == JsonValueKind.String ? named.GetString()! : throw Expected(Join(path, ClassProperty), "a class name", named);
            recordType = ReferenceClass(name) is { } derived && type.IsAssignableFrom(derived)
                ? derived
                : throw new FieldError(Join(path, ClassProperty), $"\"{name}\" is no {type.Name} nor a class derived from it");
        }
        var record = (IMetaStruct)Activator.CreateInstance(recordType)!;
        // Value records start with no lists or texts until their reset.
        if (recordType.IsValueType) record.reset();
        ReadFields(json, record, path, field.Poly ? name => name == ClassProperty : null);
        return record;
    }

    private static object ReadFloat(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (json.ValueKind == JsonValueKind.String)
        {
            switch (json.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Expected(path, "a number (or \"NaN\", \"Infinity\", \"-Infinity\")", json);
    }

    private static object ReadEnum(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(json.GetString()))
            return Enum.Parse(type, json.GetString()!);
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int value)) return Enum.ToObject(type, value);
        throw Expected(path, $"one of {string.Join(", ", Enum.GetNames(type))} or a number", json);
    }

    private static FieldError Expected(string path, string what, JsonElement got) =>
        new(path, $"expected {what}, got {Shorten(got.GetRawText())}");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    // ---- records to JSON -----------------------------------------------------------------

    /// <summary>Writes every field of the record as a property, in sync order; <paramref name="skip"/> leaves some out.</summary>
    public void WriteFields(Utf8JsonWriter writer, object record, Func<string, object?, bool>? skip = null)
    {
        foreach (var (field, info) in FieldsOf(record.GetType()))
        {
            var value = info.GetValue(record);
            if (skip?.Invoke(field.Name, value) == true) continue;
            writer.WritePropertyName(field.Name);
            if (field.List)
            {
                writer.WriteStartArray();
                foreach (var item in (IList)value!) WriteValue(writer, field, item);
                writer.WriteEndArray();
            }
            else WriteValue(writer, field, value);
        }
    }

    private void WriteValue(Utf8JsonWriter writer, Field field, object? value)
    {
        switch (value)
        {
            case uint u: writer.WriteNumberValue(u); return;
            case int i: writer.WriteNumberValue(i); return;
            case long l: writer.WriteNumberValue(l); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case string s: writer.WriteStringValue(s); return;
            case null: writer.WriteNullValue(); return;
            case float f:
                if (float.IsFinite(f)) writer.WriteNumberValue(f);
                else writer.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                return;
            case Enum e:
                if (Enum.GetName(e.GetType(), e) is { } name) writer.WriteStringValue(name);
                else writer.WriteNumberValue(Convert.ToInt32(e, CultureInfo.InvariantCulture));
                return;
        }
        writer.WriteStartObject();
        if (field.Poly) writer.WriteString(ClassProperty, value.GetType().Name);
        WriteFields(writer, value);
        writer.WriteEndObject();
    }
}

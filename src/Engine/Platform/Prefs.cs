/*
 * Holds preferences in memory as strings tagged with a kind and mirrors them to one JSON file.
 * Constructing a store loads the file; after that, reads and writes touch only the dictionary,
 * under one lock, and changes reach the disk only through a save. Setters raise a dirty flag,
 * which a save clears as it takes its snapshot and raises again if the write fails. The static
 * class at the end keeps no state and forwards each call to the store of the calling thread's
 * engine.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zuq.Engine;

/// <summary>
/// A small key-value store of ints, floats and texts kept in one file, rewritten atomically on
/// <see cref="Save"/> (and at quit when changed). A value read as another kind than it was written gives
/// the default. A file that cannot be read is set aside (".bad") and the store starts empty.
/// </summary>
public sealed class PrefsStore
{
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private enum Kind { Int, Float, Text }

    /// <summary>
    /// Guards _values and _dirty together. Disk writes happen outside it, so a slow disk does not
    /// hold up readers.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, (Kind Kind, string Value)> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PrefsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and replacing the old one (tests simulate a crash here).</summary>
    internal Action<string>? BeforeCommit { get; set; }

    public bool IsDirty
    {
        get
        {
            lock (_gate) return _dirty;
        }
    }

    /// <summary>
    /// The kind must match before the text is parsed: after SetFloat("a", 5f), GetInt("a", 1) gives
    /// 1. The parse can still fail on an edited file, for example with "3000000000", which
    /// overflows an int and also gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Int
                && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Float
                && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(Key(key), out var v) && v.Kind == Kind.Text ? v.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" writes text that parses back to the same float. The invariant culture keeps the decimal
    /// point the same on every machine.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, Kind.Text, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(Key(key));
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_values.Remove(Key(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Must be tested before Clear; emptying an already empty store leaves the flag as it
            // was.
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    private void Set(string key, Kind kind, string value)
    {
        lock (_gate)
        {
            _values[Key(key)] = (kind, value);
            _dirty = true;
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>Writes every value to the file now; false (and a logged error) when the disk refuses.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            // Cleared in the same lock as the snapshot. A Set that arrives during the write raises
            // the flag again, so its value is still saved later; clearing after the write would
            // lose that mark.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeCommit);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            EngineLog.LogError($"Prefs: could not save '{FilePath}': {e.Message}");
            return false;
        }
    }

    internal void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <summary>
    /// Call with _gate held, since it walks _values. Sorting by ordinal key makes equal contents
    /// give equal bytes, whatever the order of insertion.
    /// </summary>
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // This inner block disposes the writer, which flushes its buffer into the stream before
        // ToArray reads it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("values");
            foreach (var (k, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", k);
                // These names must match the switch in Load, where an unknown one rejects the
                // whole file. A new kind would be written as "text" unless it gets its own case
                // here.
                w.WriteString("type", kind switch { Kind.Int => "int", Kind.Float => "float", _ => "text" });
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // No file is the normal first run: the store stays empty without a warning.
        if (!File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than preferences can be");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var values = doc.RootElement.GetProperty("values");
            // Entries gather here first, so a bad entry halfway through leaves _values empty, not
            // half filled. If a key appears twice, the later entry wins.
            var read = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
            foreach (var e in values.EnumerateArray())
            {
                string key = e.GetProperty("key").GetString() ?? throw new InvalidDataException("a key is null");
                string value = e.GetProperty("value").GetString() ?? throw new InvalidDataException("a value is null");
                Kind kind = e.GetProperty("type").GetString() switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "text" => Kind.Text,
                    var t => throw new InvalidDataException($"unknown type '{t}'"),
                };
                read[key] = (kind, value);
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            string aside = FilePath + ".bad";
            EngineLog.LogWarning($"Prefs: could not read '{FilePath}' ({e.Message}); starting empty and keeping the old file as '{aside}'");
            // Replaces an earlier ".bad" file. If the move fails, the unreadable file stays in
            // place until a save overwrites it.
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The preferences of the calling thread's engine.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so the calling thread needs an engine; the first use creates the
    /// store and reads its file.
    /// </summary>
    private static PrefsStore S => EngineHost.Require().App.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}

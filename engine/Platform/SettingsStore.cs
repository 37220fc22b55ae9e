using System.Globalization;
using System.Text.Json;

namespace Nubiro.Engine.Platform;

/// <summary>
/// The key-value settings store: text, 32-bit int and float values, each key holding one kind.
/// Every change is written at once to one JSON file (temporary file, then rename) readable by its user only;
/// a file found readable by others is narrowed when the store opens it.
/// A damaged file is renamed aside and the store starts empty. Reading a key of another kind gives the default
/// and one error line. Safe to use from any thread.
/// </summary>
public sealed class SettingsStore
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private enum Kind { String, Int, Float }
    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The JSON file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store's file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Read(key, Kind.String, out var e) ? e.Text ?? "" : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Read(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Read(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes one key; a missing key is no error.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) Persist();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Persist();
        }
    }

    /// <summary>Writes the store again when an earlier write failed; otherwise does nothing (every change is already on disk).</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty) Persist();
        }
    }

    /// <summary>The stored keys, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    private bool Read(string key, Kind wanted, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == wanted) return true;
        Log.Error($"Settings: key \"{key}\" holds a {Name(entry.Kind)} value, read as {Name(wanted)}; the default is used");
        return false;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry && !_dirty) return;
            _values[key] = entry;
            Persist();
        }
    }

    private static string Name(Kind k) => k switch { Kind.String => "string", Kind.Int => "int", _ => "float" };

    private void Persist()
    {
        try
        {
            EnsureFolder();
            AtomicFile.Write(FilePath, Serialize(), UserOnly, BeforeReplace);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _dirty = true;
            Log.Error($"Settings: could not write {FilePath}: {ex.Message}");
        }
    }

    private void EnsureFolder() => UserOnlyFiles.CreateFolder(Path.GetDirectoryName(FilePath)!);

    // File layout: { "key": { "string": "text" }, "other": { "int": 3 }, "third": { "float": 0.5 } }
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.String: w.WriteString("string", e.Text); break;
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    default:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        AtomicFile.CleanStaleTemps(FilePath);
        // A file written before the store kept it private (or widened since) is made its user's again.
        UserOnlyFiles.NarrowFile(FilePath);
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: could not read {FilePath}: {ex.Message}; starting empty");
            return;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            var aside = FilePath + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            var kept = true;
            try { File.Move(FilePath, aside, overwrite: false); }
            catch (Exception mex) when (mex is IOException or UnauthorizedAccessException) { kept = false; }
            Log.Error(kept
                ? $"Settings: {FilePath} is damaged ({ex.Message}); kept as {aside}, starting empty"
                : $"Settings: {FilePath} is damaged ({ex.Message}) and could not be moved aside; starting empty");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var v = prop.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{prop.Name}\" is not an object");
            Entry? entry = null;
            foreach (var inner in v.EnumerateObject())
            {
                if (entry is not null) throw new FormatException($"entry \"{prop.Name}\" has more than one value");
                entry = inner.Name switch
                {
                    "string" when inner.Value.ValueKind == JsonValueKind.String => new Entry(Kind.String, inner.Value.GetString(), 0, 0),
                    "int" when inner.Value.TryGetInt32(out var i) => new Entry(Kind.Int, null, i, 0),
                    "float" when inner.Value.ValueKind == JsonValueKind.Number => new Entry(Kind.Float, null, 0, inner.Value.GetSingle()),
                    "float" when inner.Value.ValueKind == JsonValueKind.String =>
                        new Entry(Kind.Float, null, 0, float.Parse(inner.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    _ => throw new FormatException($"entry \"{prop.Name}\" has an unreadable value"),
                };
            }
            into[prop.Name] = entry ?? throw new FormatException($"entry \"{prop.Name}\" is empty");
        }
    }
}

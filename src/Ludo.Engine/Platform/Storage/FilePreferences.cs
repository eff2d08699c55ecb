using System.Text.Encodings.Web;
using System.Text.Json;
using Ludo.Contracts.Storage;

namespace Ludo.Engine.Platform.Storage;

/// <summary>
/// Preferences kept in a JSON file in the config folder. The file is read once here and rewritten whole,
/// atomically, on every change. A file that cannot be read or understood is renamed aside and the store
/// starts empty; nothing here throws for bad files or failed writes, the log callback hears about them instead.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";
    const int Format = 1;

    readonly Lock _lock = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly Action<string>? _log;
    // Set when a bad file could not be moved aside: writing would destroy it, so changes stay in memory.
    readonly bool _memoryOnly;
    bool _unsaved;

    public FilePreferences(StorageFolders folders, Action<string>? log = null) : this(folders.Config, log) { }

    public FilePreferences(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        _memoryOnly = !Load();
    }

    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and renaming it into place: lets tests fail a write.</summary>
    internal Action? BeforeCommit { get; set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(StoreFiles.WellFormed(key));
    }

    public string GetString(string key) => Get(key) as string ?? "";

    public int GetInt(string key) => Get(key) is int i ? i : 0;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, StoreFiles.WellFormed(value));
    }

    public void SetInt(string key, int value) => Put(key, value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(StoreFiles.WellFormed(key)) || _unsaved) Save();
        }
    }

    object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.GetValueOrDefault(StoreFiles.WellFormed(key));
    }

    void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = StoreFiles.WellFormed(key);
        lock (_lock)
        {
            // A slider sends the same value every frame; only a change (or an earlier failed save) costs a write.
            if (!_unsaved && _values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Save();
        }
    }

    /// <summary>Reads the file. False when a bad file had to stay in place.</summary>
    bool Load()
    {
        try
        {
            var bytes = StoreFiles.ReadIfPresent(FilePath);
            if (bytes != null) Parse(bytes, _values);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            _values.Clear();
            try
            {
                var aside = StoreFiles.SetAside(FilePath);
                _log?.Invoke($"Preferences: {FilePath} could not be used ({StoreFiles.Describe(e)}); kept it as {aside} and started with defaults.");
                return true;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log?.Invoke($"Preferences: {FilePath} could not be used ({StoreFiles.Describe(e)}) nor moved aside ({StoreFiles.Describe(moveError)}); changes stay in memory for this run.");
                return false;
            }
        }
    }

    void Save()
    {
        if (_memoryOnly) return;
        try
        {
            StoreFiles.WriteAtomically(FilePath, Serialize(), beforeCommit: BeforeCommit);
            if (_unsaved) _log?.Invoke($"Preferences: saved to {FilePath} again.");
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures; every later change tries again with the full set.
            if (!_unsaved) _log?.Invoke($"Preferences: could not save {FilePath} ({StoreFiles.Describe(e)}); keeping changes in memory and retrying on the next change.");
            _unsaved = true;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The file is meant to be readable by a person, so letters are kept as they are rather than escaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                if (value is int i) json.WriteNumber("int", i);
                else json.WriteString("text", (string)value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        using var document = JsonDocument.Parse(bytes);
        var values = StoreFiles.Values(document, Format);

        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw Bad(entry.Name);
            using var fields = entry.Value.EnumerateObject();
            if (!fields.MoveNext()) throw Bad(entry.Name);
            var field = fields.Current;
            object value = field.Name switch
            {
                "text" when field.Value.ValueKind == JsonValueKind.String => field.Value.GetString()!,
                "int" when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var i) => i,
                _ => throw Bad(entry.Name),
            };
            if (fields.MoveNext()) throw Bad(entry.Name);
            into[entry.Name] = value;
        }
    }

    static InvalidDataException Bad(string key) => new($"The value of \"{key}\" is neither one text nor one integer.");
}

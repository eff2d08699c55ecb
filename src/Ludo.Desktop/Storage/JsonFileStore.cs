using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ludo.Desktop.Storage;

/// <summary>
/// Named values kept in one JSON file, <c>{"format": 1, "values": {name: value, ...}}</c>, read once and rewritten
/// whole, atomically, on every change. A file that cannot be read or understood is renamed aside and the store
/// starts empty; a bad file that cannot even be moved aside would be destroyed by a write, so changes then stay in
/// memory. Nothing here throws for bad files or failed writes: the log hears about them. Not thread-safe; the
/// stores built on it lock around every call.
/// </summary>
internal sealed class JsonFileStore<T> where T : notnull
{
    const int Format = 1;

    // The files are meant to be readable by a person, so letters are kept as they are rather than escaped.
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Dictionary<string, T> _values = new(StringComparer.Ordinal);
    readonly string _what;
    readonly Action<string>? _log;
    readonly Func<string, JsonElement, T> _read;
    readonly Action<Utf8JsonWriter, T> _write;
    bool _memoryOnly;
    bool _unsaved;

    /// <param name="what">The store's name at the start of its log lines.</param>
    /// <param name="read">One value from the file; throws <see cref="InvalidDataException"/> when the file cannot be used.</param>
    /// <param name="write">One value, after its name.</param>
    /// <param name="emptyOutcome">What starting without a bad file means, for the log.</param>
    public JsonFileStore(string path, string what, Action<string>? log, Func<string, JsonElement, T> read, Action<Utf8JsonWriter, T> write, string emptyOutcome)
    {
        FilePath = path;
        _what = what;
        _log = log;
        _read = read;
        _write = write;
        Load(emptyOutcome);
    }

    public string FilePath { get; }

    /// <summary>Runs between writing the temporary file and renaming it into place: lets tests fail a write.</summary>
    public Action? BeforeCommit { get; set; }

    public bool TryGet(string key, out T value) => _values.TryGetValue(key, out value!);

    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Stores a value; an unchanged one costs no write unless an earlier save failed.</summary>
    public void Set(string key, T value)
    {
        // A slider sends the same value every frame; only a change (or an earlier failed save) costs a write.
        if (!_unsaved && _values.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value)) return;
        _values[key] = value;
        Save();
    }

    public void Remove(string key)
    {
        if (_values.Remove(key) || _unsaved) Save();
    }

    /// <summary>From now on nothing is written this run (a file the store depends on could not be kept).</summary>
    public void KeepInMemory() => _memoryOnly = true;

    public bool InMemoryOnly => _memoryOnly;

    /// <summary>
    /// Renames a file that cannot be used (this store's or one it depends on) to name.corrupt-N and logs it;
    /// when even that fails the store keeps its changes in memory for this run.
    /// </summary>
    public void SetAside(string path, string outcome, Exception cause)
    {
        try
        {
            var aside = StoreFiles.SetAside(path);
            _log?.Invoke($"{_what}: {path} could not be used ({StoreFiles.Describe(cause)}); kept it as {aside}, {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            _log?.Invoke($"{_what}: {path} could not be used ({StoreFiles.Describe(cause)}) nor moved aside ({StoreFiles.Describe(e)}); changes stay in memory for this run.");
        }
    }

    void Load(string emptyOutcome)
    {
        try
        {
            var bytes = StoreFiles.ReadIfPresent(FilePath);
            if (bytes != null) Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            _values.Clear();
            SetAside(FilePath, emptyOutcome, e);
        }
    }

    void Save()
    {
        if (_memoryOnly) return;
        try
        {
            StoreFiles.WriteAtomically(FilePath, Serialize(), beforeCommit: BeforeCommit);
            if (_unsaved) _log?.Invoke($"{_what}: saved to {FilePath} again.");
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures; every later change tries again with the full set.
            if (!_unsaved) _log?.Invoke($"{_what}: could not save {FilePath} ({StoreFiles.Describe(e)}); keeping changes in memory and retrying on the next change.");
            _unsaved = true;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WritePropertyName(key);
                _write(json, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The file is not a JSON object.");
        if (root.TryGetProperty("format", out var format) && !(format.TryGetInt32(out var f) && f == Format))
            throw new InvalidDataException($"Unknown format {format.GetRawText()}.");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("The file has no \"values\" object.");
        foreach (var entry in values.EnumerateObject()) _values[entry.Name] = _read(entry.Name, entry.Value);
    }
}

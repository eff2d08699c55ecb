using System.Text.Json;
using Ludo.Contracts.Storage;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Storage;

/// <summary>
/// Preferences kept in preferences.json in the config folder, each value one text (<c>{"text": "Ana"}</c>) or one
/// integer (<c>{"int": 7}</c>). Bad files and failed writes never throw: see <see cref="JsonFileStore{T}"/>.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    readonly Lock _lock = new();
    // Values are string or int; an int and a text are different values even when they read alike.
    readonly JsonFileStore<object> _store;

    public FilePreferences(StorageFolders folders, Action<string>? log = null) : this(folders.Config, log) { }

    public FilePreferences(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _store = new(Path.Combine(Path.GetFullPath(folder), FileName), "Preferences", log, Read, Write, "started with defaults");
    }

    public string FilePath => _store.FilePath;

    /// <summary>Runs between writing the temporary file and renaming it into place: lets tests fail a write.</summary>
    internal Action? BeforeCommit
    {
        get => _store.BeforeCommit;
        set => _store.BeforeCommit = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _store.Contains(StoreFiles.WellFormed(key));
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
        lock (_lock) _store.Remove(StoreFiles.WellFormed(key));
    }

    object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _store.TryGet(StoreFiles.WellFormed(key), out var value) ? value : null;
    }

    void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = StoreFiles.WellFormed(key);
        lock (_lock) _store.Set(key, value);
    }

    static object Read(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Bad(key);
        using var fields = entry.EnumerateObject();
        if (!fields.MoveNext()) throw Bad(key);
        var field = fields.Current;
        object value = field.Name switch
        {
            "text" when field.Value.ValueKind == JsonValueKind.String => field.Value.GetString()!,
            "int" when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var i) => i,
            _ => throw Bad(key),
        };
        if (fields.MoveNext()) throw Bad(key);
        return value;
    }

    static void Write(Utf8JsonWriter json, object value)
    {
        json.WriteStartObject();
        if (value is int i) json.WriteNumber("int", i);
        else json.WriteString("text", (string)value);
        json.WriteEndObject();
    }

    static InvalidDataException Bad(string key) => new($"The value of \"{key}\" is neither one text nor one integer.");
}

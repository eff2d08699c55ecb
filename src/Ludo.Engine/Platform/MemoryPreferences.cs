/*
 * Holds plain and protected values in one dictionary, the protected ones under a prefixed key, so
 * that "a" set through one interface leaves the other's "a" alone.
 */
namespace Ludo.Engine.Platform;

/// <summary>Preferences that live in memory for one run: for headless matches and tests.</summary>
public sealed class MemoryPreferences : IPreferences, IProtectedStorage
{
    readonly Dictionary<string, object> _values = [];

    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// A value of the other type reads as absent: after SetInt("a", 5) this returns "", though
    /// HasKey is true.
    /// </summary>
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetString(string key, string value) => _values[key] = value;
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>
    /// Explicitly implemented, so reachable only through IProtectedStorage.
    /// </summary>
    string? IProtectedStorage.Get(string key) => _values.TryGetValue("protected:" + key, out var v) ? v as string : null;
    void IProtectedStorage.Set(string key, string value) => _values["protected:" + key] = value;
    void IProtectedStorage.Delete(string key) => _values.Remove("protected:" + key);
}

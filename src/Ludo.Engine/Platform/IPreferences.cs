namespace Ludo.Engine.Platform;

/// <summary>
/// A persistent key-value store of texts and integers. An absent text reads as "", an absent integer as 0.
/// Every write is seen by later reads at once and survives the run.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key);
    void SetString(string key, string value);
    int GetInt(string key);
    void SetInt(string key, int value);
    void DeleteKey(string key);
}

/// <summary>Storage for credentials, kept apart from the plain preferences and protected at rest.</summary>
public interface IProtectedStorage
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

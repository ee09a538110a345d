namespace Brindle.Platform.Services;

/// <summary>
/// The key-value preference store: 32-bit integers and texts, each write durable when it returns.
/// Reading an absent key (or a key holding the other type) gives the caller's default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

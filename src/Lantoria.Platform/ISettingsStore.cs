namespace Lantoria.Platform;

/// <summary>Persistent key-value settings of texts and integers. An absent key reads as 0 or as an empty text.</summary>
public interface ISettingsStore
{
    string GetString(string key);
    void SetString(string key, string value);
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

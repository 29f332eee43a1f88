namespace Lantoria.Platform;

/// <summary>Protected storage for secrets such as a remembered login; values are encrypted at rest.</summary>
public interface ICredentialStore
{
    /// <summary>The stored text, or an empty text when absent or unreadable.</summary>
    string Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantoria.Platform;

/// <summary>
/// Secrets encrypted with AES-256-GCM under a random per-user key. The key file and the store live in a folder
/// only the user can open (mode 700, files 600). Each value is bound to its key name as associated data, so a
/// value copied under another name does not decrypt. A value that fails to decrypt reads as absent.
/// </summary>
public sealed class AesGcmCredentialStore : ICredentialStore
{
    public const string KeyFileName = "credential.key";
    public const string StoreFileName = "credentials.json";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly object _gate = new();
    private readonly string _storePath;
    private readonly byte[] _key;
    private readonly ILog? _log;

    public AesGcmCredentialStore(string secretsDir, ILog? log = null)
    {
        _log = log;
        PrivateFiles.EnsureDirectory(secretsDir, userOnly: true);
        _storePath = Path.Combine(secretsDir, StoreFileName);
        _key = LoadOrCreateKey(Path.Combine(secretsDir, KeyFileName));
    }

    public string StorePath => _storePath;

    public string Get(string key)
    {
        lock (_gate)
        {
            var sealedText = ReadStore()[key]?.GetValue<string>();
            if (string.IsNullOrEmpty(sealedText)) return "";
            try { return Open(key, Convert.FromBase64String(sealedText)); }
            catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
            {
                _log?.Error($"stored credential '{key}' could not be decrypted; treated as absent");
                return "";
            }
        }
    }

    public void Set(string key, string value)
    {
        lock (_gate)
        {
            var store = ReadStore();
            store[key] = Convert.ToBase64String(Seal(key, value ?? ""));
            WriteStore(store);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            var store = ReadStore();
            if (store.Remove(key)) WriteStore(store);
        }
    }

    private byte[] Seal(string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var output = new byte[NonceSize + plain.Length + TagSize];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize, plain.Length), output.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    private string Open(string name, byte[] blob)
    {
        if (blob.Length < NonceSize + TagSize) throw new CryptographicException("sealed value too short");
        var cipherLength = blob.Length - NonceSize - TagSize;
        var plain = new byte[cipherLength];
        using var aes = new AesGcm(_key, TagSize);
        aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength), blob.AsSpan(NonceSize + cipherLength), plain, Encoding.UTF8.GetBytes(name));
        try { return Encoding.UTF8.GetString(plain); }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }

    private JsonObject ReadStore()
    {
        if (!File.Exists(_storePath)) return new JsonObject();
        try { return JsonNode.Parse(File.ReadAllText(_storePath)) as JsonObject ?? new JsonObject(); }
        catch (JsonException)
        {
            _log?.Error("credential store unreadable; starting empty");
            return new JsonObject();
        }
    }

    private void WriteStore(JsonObject store) =>
        PrivateFiles.WriteAtomic(_storePath, Encoding.UTF8.GetBytes(store.ToJsonString()), userOnly: true);

    private static byte[] LoadOrCreateKey(string path)
    {
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            if (PrivateFiles.CreateNew(path, fresh, userOnly: true)) return fresh;
        }
        PrivateFiles.RestrictToUser(path);
        var key = File.ReadAllBytes(path);
        if (key.Length != KeySize) throw new CryptographicException($"credential key file {path} is damaged");
        return key;
    }
}

/*
 * Keeps named strings in memory and writes them to disk as one AES-GCM encrypted file.
 * Construction runs Load, which reads or makes the key first, because the store cannot be opened
 * without it, and then decrypts the store. Get and Has answer from memory, while Set and Delete
 * change memory and then rewrite the whole file through Persist. Encrypt and TryDecrypt must agree
 * on one layout: header, nonce, tag, ciphertext.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Kelvaro.Platform;

/// <summary>
/// Credentials (access tokens, passwords) by name, encrypted at rest with AES-GCM under a
/// random key made once per installation. The key file and the store file are readable by
/// the owner only (0600). A store that fails authentication (tampered, or made under another
/// key) is set aside and reads as empty. Values are never logged.
/// </summary>
public sealed class ProtectedStorage
{
    public const string KeyFileName = "protected.key";
    public const string StoreFileName = "protected.dat";

    private static readonly byte[] Magic = "KELVPROT"u8.ToArray();
    private const byte FormatVersion = 1;
    /// <summary>
    /// The 32-byte key selects AES-256. Changing one of these sizes makes existing key or store
    /// files unreadable.
    /// </summary>
    private const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    private const int MaxStoreBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private byte[] _key = [];

    public string KeyFilePath { get; }
    public string StoreFilePath { get; }

    /// <summary>
    /// Creates the directory if needed; a failure there reaches the caller, whereas read and write
    /// errors inside Load are logged.
    /// </summary>
    public ProtectedStorage(string directory)
    {
        var dir = Path.GetFullPath(directory);
        Directory.CreateDirectory(dir);
        KeyFilePath = Path.Combine(dir, KeyFileName);
        StoreFilePath = Path.Combine(dir, StoreFileName);
        Load();
    }

    /// <summary>The store in the persistent data directory.</summary>
    public static ProtectedStorage Open(AppPaths paths) => new(paths.PersistentDataDir);

    /// <summary>The value stored under <paramref name="name"/>, or none.</summary>
    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Stores and writes at once. False, with a log line, when the write fails.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        // Memory changes before the write, so after a false result Get still returns the new value
        // although the file does not hold it.
        _values[name] = value;
        return Persist();
    }

    /// <summary>
    /// An absent name counts as success and leaves the file untouched; otherwise the result is that
    /// of the rewrite.
    /// </summary>
    public bool Delete(string name) => !_values.Remove(name) || Persist();

    private void Load()
    {
        var haveKey = TryReadKey(out var key);
        if (!haveKey)
        {
            key = RandomNumberGenerator.GetBytes(KeyBytes);
            // A store written under another key cannot be decrypted with the new one, so it is
            // moved away before the new key is written.
            if (File.Exists(StoreFilePath)) SetAside(StoreFilePath, "its key is missing or unreadable");
            try
            {
                AtomicFile.WriteAllBytes(KeyFilePath, key, AtomicFile.OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("protected storage: cannot write the key file: " + e.Message);
            }
        }
        // Has to be set before TryDecrypt, which reads the field.
        _key = key;
        if (!File.Exists(StoreFilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(StoreFilePath);
            if (!TryDecrypt(bytes, out var values))
            {
                // Covers every false from TryDecrypt, so a wrong header, a bad size or broken JSON
                // is reported with this reason too.
                SetAside(StoreFilePath, "it failed authentication");
                return;
            }
            foreach (var (k, v) in values) _values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("protected storage: cannot read the store: " + e.Message);
        }
    }

    private bool TryReadKey(out byte[] key)
    {
        key = [];
        if (!File.Exists(KeyFilePath)) return false;
        try
        {
            var bytes = File.ReadAllBytes(KeyFilePath);
            // Another length, an empty file included, makes the key unusable; it is set aside and
            // Load then generates a new one.
            if (bytes.Length != KeyBytes)
            {
                SetAside(KeyFilePath, "it has the wrong length");
                return false;
            }
            // Masks out owner read and write; what remains is access beyond that. Mode 0644 leaves
            // 0044 and is restricted, while 0600 leaves 0 and passes.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyFilePath) & ~AtomicFile.OwnerOnly) != 0)
            {
                Log.Warn("protected storage: key file was readable by others; restricting it to its owner");
                File.SetUnixFileMode(KeyFilePath, AtomicFile.OwnerOnly);
            }
            key = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("protected storage: cannot read the key file: " + e.Message);
            return false;
        }
    }

    private bool Persist()
    {
        try
        {
            // Re-encrypts all values on each call, so the cost of one Set grows with the size of
            // the store.
            AtomicFile.WriteAllBytes(StoreFilePath, Encrypt(), AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("protected storage: cannot write the store: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Nine bytes, the 8-byte magic and the version. They stay readable in the file but are also
    /// authenticated as associated data, so altering them makes decryption fail.
    /// </summary>
    private static byte[] Header() => [.. Magic, FormatVersion];

    private byte[] Encrypt()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value));
        var header = Header();
        // The fixed overhead is 9 + 12 + 16 = 37 bytes: 100 bytes of JSON give a 137-byte file.
        var output = new byte[header.Length + NonceBytes + TagBytes + plain.Length];
        header.CopyTo(output, 0);
        var nonce = output.AsSpan(header.Length, NonceBytes);
        // A fresh nonce for each write is essential, because AES-GCM loses its protection when a
        // nonce repeats under the same key.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        // The tag is passed after the ciphertext but lies before it in the file; TryDecrypt slices
        // at the same offsets.
        aes.Encrypt(nonce, plain, output.AsSpan(header.Length + NonceBytes + TagBytes), output.AsSpan(header.Length + NonceBytes, TagBytes), header);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    private bool TryDecrypt(byte[] bytes, out Dictionary<string, string> values)
    {
        values = new();
        var header = Header();
        // The minimum length is tested first because the header slice and the size computed below
        // depend on it. A 37-byte file passes with an empty ciphertext.
        if (bytes.Length < header.Length + NonceBytes + TagBytes || bytes.Length > MaxStoreBytes || !bytes.AsSpan(0, header.Length).SequenceEqual(header))
            return false;
        var plain = new byte[bytes.Length - header.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            // Throws when the tag does not match the key, nonce, header or ciphertext; the catch
            // turns that into false.
            aes.Decrypt(bytes.AsSpan(header.Length, NonceBytes), bytes.AsSpan(header.Length + NonceBytes + TagBytes),
                bytes.AsSpan(header.Length + NonceBytes, TagBytes), plain, header);
            // A JSON null yields an empty set rather than a failure.
            values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
            return true;
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            return false;
        }
        finally
        {
            // Runs on success and failure alike; by then the values have been copied into strings,
            // so wiping the buffer does not affect the result.
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            // The stamp is exact to the second, so an earlier file set aside in the same second is
            // replaced.
            File.Move(path, aside, overwrite: true);
            Log.Warn("protected storage: " + Path.GetFileName(path) + " set aside as " + Path.GetFileName(aside) + " because " + reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, so the caller carries on as if the file had been moved.
            Log.Warn("protected storage: " + Path.GetFileName(path) + " is unusable (" + reason + ") and could not be set aside: " + e.Message);
        }
    }
}

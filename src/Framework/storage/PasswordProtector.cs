using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Framework;

/// <summary>
/// Keeps the saved password encrypted at rest: AES-GCM with a random key made on first use and kept in the
/// user's config folder, readable by the user only. Values without the marker are old clear-text saves.
/// </summary>
internal sealed class PasswordProtector
{
    public const string Marker = "aesgcm:";
    public const string KeyFileName = "localData.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] s_context = Encoding.UTF8.GetBytes("local_data.Passwd");

    private readonly string _keyPath;

    public PasswordProtector(string keyPath) => _keyPath = keyPath;

    public static string DefaultKeyPath => Path.Combine(Application.ConfigPath, KeyFileName);

    public string Protect(string plain)
    {
        if (plain.Length == 0)
            return "";
        var key = ReadKey() ?? CreateKey();
        var text = Encoding.UTF8.GetBytes(plain);
        var sealedBytes = new byte[NonceSize + TagSize + text.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, text, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), s_context);
        return Marker + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>
    /// The clear password. One that cannot be decrypted (the key is gone or changed) reads as empty, so the
    /// player logs in afresh instead of being stuck on a save that fails at every start.
    /// </summary>
    public string Unprotect(string stored)
    {
        if (!stored.StartsWith(Marker, StringComparison.Ordinal))
            return stored;
        var key = ReadKey();
        if (key == null)
        {
            StorageLog.Error("saved password unreadable: no key at " + _keyPath);
            return "";
        }
        try
        {
            var sealedBytes = Convert.FromBase64String(stored[Marker.Length..]);
            if (sealedBytes.Length < NonceSize + TagSize)
                throw new CryptographicException("too short");
            var text = new byte[sealedBytes.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), text, s_context);
            return Encoding.UTF8.GetString(text);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            StorageLog.Error("saved password unreadable: " + e.Message);
            return "";
        }
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(_keyPath))
            return null;
        var key = File.ReadAllBytes(_keyPath);
        return key.Length == KeySize ? key : null;
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var folder = Path.GetDirectoryName(Path.GetFullPath(_keyPath))!;
        var temp = _keyPath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, _keyPath, true);
        return key;
    }
}

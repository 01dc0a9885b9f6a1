using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// The module's detached signature: ECDSA P-256 over SHA-256 of the module bytes, in "hotfix.dll.sig" beside it.
/// The public key is read from the shipped package, never from the writable data folder, so a file that
/// can be replaced there cannot bring its own key.
/// </summary>
public static class ModuleSignature
{
    public const string SignatureSuffix = ".sig";

    /// <summary>The public key file inside the platform folder of the package.</summary>
    public const string PublicKeyFile = "Hotfix/hotfix.pub";

    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;

    public const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>Where the trusted key is read from; tests point it at their own package.</summary>
    public static string PublicKeyPath =>
        Path.Combine(Application.StreamingAssetsPath, ZorviApplication.GetPlatformPath(Application.Platform), PublicKeyFile);

    public static string SignaturePath(string dllPath) => dllPath + SignatureSuffix;

    /// <summary>Throws a <see cref="LaunchException"/> unless the bytes carry a valid signature for the shipped key.</summary>
    public static void Verify(byte[] module, string dllPath)
    {
        var signaturePath = SignaturePath(dllPath);
        Verify(module, File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null, dllPath);
    }

    /// <summary>Loads the crypto library and the shipped key with one check of a dummy, off the main thread.</summary>
    public static void WarmUp()
    {
        var keyPath = PublicKeyPath;
        if (!File.Exists(keyPath))
            return;
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyPath));
            key.VerifyData(new byte[1], new byte[8], Hash, Format);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            // The real check at load says what is wrong.
        }
    }

    /// <summary>As above with the signature at hand, for a module that is not in its place yet.</summary>
    public static void Verify(byte[] module, byte[]? signature, string dllPath)
    {
        var keyPath = PublicKeyPath;
        if (!File.Exists(keyPath))
            throw new LaunchException("热更模块无法验证: 缺少公钥 " + keyPath);
        if (signature == null)
            throw new LaunchException("热更模块无法验证: 缺少签名 " + SignaturePath(dllPath));
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyPath));
        }
        catch (ArgumentException ex)
        {
            throw new LaunchException("热更模块无法验证: 公钥无效 " + keyPath, ex);
        }
        if (!key.VerifyData(module, signature, Hash, Format))
            throw new LaunchException("热更模块签名无效, 拒绝加载: " + dllPath);
    }
}

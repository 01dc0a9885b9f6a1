using System.Security.Cryptography;

namespace PackBuilder;

/// <summary>
/// The checkout's module signing key: made on first use and kept in a folder outside version control
/// (".keys/" at the repository root). Only its public half goes into the package.
/// </summary>
public static class ModuleSigningKey
{
    public const string FileName = "hotfix-signing.pem";

    public static string DefaultFolder(string repositoryRoot) => Path.Combine(repositoryRoot, ".keys");

    /// <summary>Loads the key from the folder, creating it there first when there is none.</summary>
    public static ECDsa LoadOrCreate(string keyFolder)
    {
        var path = Path.Combine(keyFolder, FileName);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        Directory.CreateDirectory(keyFolder);
        var temp = path + ".tmp";
        File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path);
        return key;
    }
}

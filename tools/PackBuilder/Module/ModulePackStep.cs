using Framework;

namespace PackBuilder;

/// <summary>
/// Puts the game assembly into a package's platform folder as the hot-fix module: "Hotfix/hotfix.dll", its
/// symbols as "Hotfix/hotfix.dll.pdb", the signature as "Hotfix/hotfix.dll.sig" and the public key as
/// "Hotfix/hotfix.pub".
/// </summary>
public static class ModulePackStep
{
    /// <summary>Copies and signs the module; returns the module's path in the package.</summary>
    public static string Run(string gameAssemblyPath, string packagePlatformFolder, string keyFolder)
    {
        if (!File.Exists(gameAssemblyPath))
            throw new FileNotFoundException("game assembly not found", gameAssemblyPath);
        var dllPath = Path.Combine(packagePlatformFolder, ScriptLoder.DLLPATH);
        Directory.CreateDirectory(Path.GetDirectoryName(dllPath)!);

        var module = File.ReadAllBytes(gameAssemblyPath);
        WriteAtomic(dllPath, module);

        var symbols = Path.ChangeExtension(gameAssemblyPath, ".pdb");
        var pdbPath = dllPath + ".pdb";
        if (File.Exists(symbols))
            WriteAtomic(pdbPath, File.ReadAllBytes(symbols));
        else if (File.Exists(pdbPath))
            File.Delete(pdbPath);

        using var key = ModuleSigningKey.LoadOrCreate(keyFolder);
        // Signatures are randomised; keep a still-valid one so an unchanged module keeps its file hash.
        var sigPath = ModuleSignature.SignaturePath(dllPath);
        if (!File.Exists(sigPath) || !key.VerifyData(module, File.ReadAllBytes(sigPath), ModuleSignature.Hash, ModuleSignature.Format))
            WriteAtomic(sigPath, key.SignData(module, ModuleSignature.Hash, ModuleSignature.Format));
        WriteAtomic(Path.Combine(packagePlatformFolder, ModuleSignature.PublicKeyFile),
            System.Text.Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem()));
        return dllPath;
    }

    private static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

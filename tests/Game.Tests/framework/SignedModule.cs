using Engine;
using Framework;
using PackBuilder;

namespace Game.Tests;

/// <summary>
/// The built game assembly packed as the signed module with a test key, and copied from the package into the
/// persistent folder the way the package check does.
/// </summary>
public static class SignedModule
{
    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "Game.dll");

    /// <summary>Packs into the streaming package and installs into the persistent folder; returns the installed path.</summary>
    public static string Install(string keyFolder, bool withSymbols = true)
    {
        var platform = ZorviApplication.GetPlatformPath(Application.Platform);
        var packaged = ModulePackStep.Run(GameAssembly, Path.Combine(Application.StreamingAssetsPath, platform), keyFolder);
        var installed = ScriptLoder.GetModulePath(AssetLoadPath.Persistent, isEditor: false);
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.Copy(packaged, installed, overwrite: true);
        File.Copy(ModuleSignature.SignaturePath(packaged), ModuleSignature.SignaturePath(installed), overwrite: true);
        if (withSymbols)
            File.Copy(packaged + ".pdb", installed + ".pdb", overwrite: true);
        return installed;
    }
}

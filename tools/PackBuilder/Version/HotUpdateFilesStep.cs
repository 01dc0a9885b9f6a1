using Engine;
using Framework;

namespace PackBuilder.Version;

/// <summary>
/// Writes the package's version file and file list, and lays out the file server's folder: the platform folder
/// with both files and every listed file under its SHA-1 hash name.
/// </summary>
public static class HotUpdateFilesStep
{
    /// <summary>
    /// Lists every file below packageFolder/platformFolder (except the build record and the two lists), writes
    /// "{platform}_VersionConfig.json" and "{platform}_AssetConfig.json" there, and fills fileServerFolder/platformFolder.
    /// Run it after everything else of the package is written. Returns the file list.
    /// </summary>
    public static AssetConfig Run(string packageFolder, string platformFolder, int version, string fileServerFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(platformFolder);
        var source = Path.GetFullPath(Path.Combine(packageFolder, platformFolder));
        var versionFile = VersionContorller.VersionFileName(platformFolder);
        var assetFile = VersionContorller.AssetFileName(platformFolder);
        var skipped = new HashSet<string>(StringComparer.Ordinal) { AssetHelper.PackageBuildInfo, versionFile, assetFile };

        var list = new AssetConfig { Platfrom = platformFolder, Version = version };
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
                     .Where(f => !skipped.Contains(f))
                     .Order(StringComparer.Ordinal))
        {
            list.Assets.Add(new AssetItem { HashName = FileHelper.GetHashFromFile(Path.Combine(source, file)), LocalPath = file });
        }
        var versionRecord = new VersionConfig { Platfrom = platformFolder, Version = version };
        var listText = HotUpdateJson.Write(list);
        var versionText = HotUpdateJson.Write(versionRecord);

        AtomicFile.WriteAllText(Path.Combine(source, assetFile), listText);
        AtomicFile.WriteAllText(Path.Combine(source, versionFile), versionText);

        var served = Path.GetFullPath(Path.Combine(fileServerFolder, platformFolder));
        Directory.CreateDirectory(served);
        foreach (var item in list.Assets)
        {
            var target = Path.Combine(served, item.HashName);
            if (File.Exists(target) && FileHelper.GetHashFromFile(target) == item.HashName)
                continue;
            var temp = target + ".tmp";
            File.Copy(Path.Combine(source, item.LocalPath), temp, true);
            File.Move(temp, target, true);
        }
        // The version file goes last: a client that sees the new version finds every file it lists.
        AtomicFile.WriteAllText(Path.Combine(served, assetFile), listText);
        AtomicFile.WriteAllText(Path.Combine(served, versionFile), versionText);

        var listed = list.Assets.Select(a => a.HashName).ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(served).Where(f => AssetConfigCheck.IsHashName(Path.GetFileName(f)) && !listed.Contains(Path.GetFileName(f))))
            File.Delete(stale);
        return list;
    }
}

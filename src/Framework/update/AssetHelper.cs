using System.Collections;
using System.Globalization;
using Engine;

namespace Framework;

/// <summary>The package check: brings the persistent data folder up to the installed package's copy.</summary>
public static class AssetHelper
{
    public static readonly string PackageBuildInfo = "PackageBuild.Info";

    /// <summary>The code loader's module path below the platform folder.</summary>
    public const string HotfixModulePath = "Hotfix/hotfix.dll";

    /// <summary>Starts the check on the frame-loop service; the callback runs exactly once.</summary>
    public static void CheckAssetPackageVersion(RuntimePlatform platform, Action? callback) =>
        IEnumeratorTool.StartTask(IE_Check(ZorviApplication.GetPlatformPath(platform), callback));

    /// <summary>Build time: writes the package build record for now under the output path's platform folder.</summary>
    public static void GenPackageBuildInfo(string outputPath, RuntimePlatform platform)
    {
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", outputPath, ZorviApplication.GetPlatformPath(platform), PackageBuildInfo);
        var record = new Framework.PackageBuildInfo { BuildTime = DateTime.UtcNow.ToFileTimeUtc() };
        FileHelper.WriteAllBytes(path, record.ToBytes());
    }

    private static IEnumerator IE_Check(string platformFolder, Action? callback)
    {
        var streaming = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.StreamingAssetsPath, platformFolder);
        var persistent = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.PersistentDataPath, platformFolder);

        CleanTempLeftovers(Application.PersistentDataPath, persistent);

        var read = LocalFileRead.Start(streaming + "/" + PackageBuildInfo);
        yield return read;
        var packageBytes = read.Bytes;
        if (packageBytes == null)
        {
            callback?.Invoke();
            yield break;
        }
        // A record that cannot be read cannot be compared; copying under it would repeat at every start.
        var package = Framework.PackageBuildInfo.Parse(packageBytes);
        if (package == null)
        {
            EngineLog.LogError("PackageBuild.Info in the package cannot be read: " + streaming);
            callback?.Invoke();
            yield break;
        }

        var persistentRecord = persistent + "/" + PackageBuildInfo;
        if (File.Exists(persistentRecord))
        {
            var local = Framework.PackageBuildInfo.Parse(ReadOrNone(persistentRecord));
            if (local != null && local.BuildTime >= package.BuildTime)
            {
                callback?.Invoke();
                ZorviDebug.Log("【资源包】不复制，persistent目录最新");
                yield break;
            }
            ZorviDebug.Log("【资源包】复制，Streaming包info更新");
            // Only the platform folder: the player save sits at the persistent root and must survive.
            if (platformFolder.Length > 0 && Directory.Exists(persistent))
            {
                Directory.Delete(persistent, true);
                ZorviDebug.Log("streamingAsset资源比较新，删除下载的persistent目录资源");
            }
        }
        else
        {
            ZorviDebug.Log("【资源包】第一次创建资源包info到persistent目录");
        }

        foreach (var (relative, line) in CopyList(platformFolder))
        {
            var file = LocalFileRead.Start(streaming + "/" + relative);
            yield return file;
            if (file.Bytes == null)
                continue;
            AtomicFile.WriteAllBytes(persistent + "/" + relative, file.Bytes);
            if (line != null)
                ZorviDebug.Log(line);
        }

        // The record goes last: a start that dies mid-copy finds no up-to-date record and copies again.
        AtomicFile.WriteAllBytes(persistentRecord, packageBytes);

        callback?.Invoke();
        yield return null;
    }

    /// <summary>The writer's process id of a name ending in ".tmp-&lt;digits&gt;-&lt;8 hex digits&gt;"; none for another name.</summary>
    internal static string? TempLeftoverOwner(string name)
    {
        const int hex = 8;
        var dash = name.Length - hex - 1;
        if (dash < 1 || name[dash] != '-' || !AssetConfigCheck.IsLowerHex(name.AsSpan(dash + 1)))
            return null;
        var digits = dash;
        while (digits > 0 && char.IsDigit(name[digits - 1]))
            digits--;
        if (digits == dash || !name.AsSpan(0, digits).EndsWith(".tmp-", StringComparison.Ordinal))
            return null;
        return name[digits..dash];
    }

    /// <summary>
    /// Removes the temporary files of atomic writes ("&lt;file&gt;.tmp-&lt;pid&gt;-&lt;hex&gt;") that a killed run left:
    /// at the persistent root (the player save) and anywhere below the platform folder. This process's own are kept.
    /// </summary>
    public static int CleanTempLeftovers(string persistentRoot, string platformFolder)
    {
        var removed = 0;
        var own = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        IEnumerable<string> Files(string folder, SearchOption option) =>
            Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.tmp-*", option) : Array.Empty<string>();
        try
        {
            var candidates = Files(persistentRoot, SearchOption.TopDirectoryOnly)
                .Concat(Files(platformFolder, SearchOption.AllDirectories)).ToList();
            foreach (var file in candidates)
            {
                var owner = TempLeftoverOwner(Path.GetFileName(file));
                if (owner == null || owner == own)
                    continue;
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("temporary files left by an earlier run could not be removed: " + ex.Message);
        }
        if (removed > 0)
            ZorviDebug.Log("removed " + removed.ToString(CultureInfo.InvariantCulture) + " temporary files left by an earlier run");
        return removed;
    }

    private static IEnumerable<(string Relative, string? Line)> CopyList(string platformFolder)
    {
        yield return (HotfixModulePath, "复制dll成功!");
        yield return (HotfixModulePath + ".pdb", "复制dll pdb成功!");
        // The module is refused at load without its signature beside it.
        yield return (ModuleSignature.SignaturePath(HotfixModulePath), null);
        yield return ("Local.db", "复制db成功!");
        yield return ("Art/Config.json", "复制artconfig成功!");
        var assetConfig = platformFolder + "_AssetConfig.json";
        yield return (assetConfig, "复制" + assetConfig + "成功!");
        var versionConfig = platformFolder + "_VersionConfig.json";
        yield return (versionConfig, "复制" + versionConfig + "成功!");
    }

    private static byte[]? ReadOrNone(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

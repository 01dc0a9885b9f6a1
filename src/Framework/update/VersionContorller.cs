using System.Collections;
using System.Globalization;
using Engine;

namespace Framework;

/// <summary>
/// The hot update: when the server's version is higher, fetch the files that differ from the local list, and only
/// when every one arrived intact put them in place and store the server's list and version as the local ones.
/// </summary>
public static class VersionContorller
{
    /// <summary>Downloads land here (inside the platform folder, so putting them in place is a move, not a copy).</summary>
    public const string StagingFolder = ".hotupdate";

    public const string NoServerVersion = "无法获取服务器资源版本配置";
    public const string LocalIsNewer = "本地版本更高，跳过热更新";
    public const string NoServerList = "无法获取服务器资源配置";

    public static void Start(UpdateMode mode, string serverConfigPath, string localConfigPath, Action<int, int>? onProcess, Action<string>? onError) =>
        IEnumeratorTool.StartTask(IE_Start(mode, serverConfigPath, localConfigPath, onProcess, onError));

    public static string PlatformFolder => ZorviApplication.GetPlatformPath(Application.Platform);

    public static string VersionFileName(string platformFolder) => platformFolder + "_VersionConfig.json";

    public static string AssetFileName(string platformFolder) => platformFolder + "_AssetConfig.json";

    /// <summary>Server entries that the local list lacks (same hash name and local path), in server order.</summary>
    public static List<AssetItem> CompareVersionConfig(AssetConfig? local, AssetConfig server) =>
        Difference(local, server, _ => false);

    /// <summary>As the comparison, and also listed files that are missing on disk.</summary>
    public static List<AssetItem> Repair(string localRoot, AssetConfig? local, AssetConfig server)
    {
        var folder = localRoot + "/" + PlatformFolder + "/";
        return Difference(local, server, item => !File.Exists(folder + item.LocalPath));
    }

    private static List<AssetItem> Difference(AssetConfig? local, AssetConfig server, Func<AssetItem, bool> takeAnyway)
    {
        if (local == null)
            return server.Assets.ToList();
        if (local.Platfrom != server.Platfrom)
            return new List<AssetItem>();
        var have = new HashSet<(string, string)>(local.Assets.Select(a => (a.HashName, a.LocalPath)));
        return server.Assets.Where(a => !have.Contains((a.HashName, a.LocalPath)) || takeAnyway(a)).ToList();
    }

    private static IEnumerator IE_Start(UpdateMode mode, string server, string localRoot, Action<int, int>? onProcess, Action<string>? onError)
    {
        var platform = PlatformFolder;
        var serverFolder = server + "/" + platform;
        var localFolder = localRoot + "/" + platform;

        var versionRequest = HttpTextRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", server, platform, VersionFileName(platform)));
        yield return versionRequest;
        var serverVersion = HotUpdateJson.Read<VersionConfig>(versionRequest.Text);
        if (serverVersion == null)
        {
            Fail(NoServerVersion, onError);
            yield break;
        }

        var localVersion = HotUpdateJson.ReadFile<VersionConfig>(localFolder + "/" + VersionFileName(platform));
        if (localVersion != null && localVersion.Version >= serverVersion.Version)
        {
            ZorviDebug.Log(LocalIsNewer);
            onError?.Invoke(LocalIsNewer);
            yield break;
        }

        var listRequest = HttpTextRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", server, platform, AssetFileName(platform)));
        yield return listRequest;
        if (listRequest.Text == null)
        {
            Fail(NoServerList, onError);
            yield break;
        }
        var serverList = HotUpdateJson.Read<AssetConfig>(listRequest.Text);
        var problem = serverList == null ? "not a file list" : AssetConfigCheck.Problem(serverList, localFolder)
            ?? (serverList.Assets.Any(a => a.LocalPath.StartsWith(StagingFolder + "/", StringComparison.OrdinalIgnoreCase)) ? "a path in the staging folder" : null);
        if (serverList == null || problem != null)
        {
            EngineLog.LogError("server file list refused: " + problem);
            Fail(NoServerVersion, onError);
            yield break;
        }

        var localList = HotUpdateJson.ReadFile<AssetConfig>(localFolder + "/" + AssetFileName(platform));
        var toFetch = mode == UpdateMode.Repair
            ? Repair(localRoot, localList, serverList)
            : CompareVersionConfig(localList, serverList);
        if (toFetch.Count == 0)
        {
            ZorviDebug.Log("不用更新");
            onProcess?.Invoke(1, 1);
            yield break;
        }

        onProcess?.Invoke(0, toFetch.Count);
        var staging = localFolder + "/" + StagingFolder;
        DeleteFolder(staging);
        var queue = Downloader.Inst;
        // The queue's list outlives a batch; a second update in one run must not start the first one's files again.
        queue.Clear();
        for (var i = 0; i < toFetch.Count; i++)
            queue.AddDownload(serverFolder + "/" + toFetch[i].HashName, toFetch[i].HashName, StagedPath(staging, i));

        var seen = false;
        queue.onUpdate = (current, total) => onProcess?.Invoke((int)current, (int)total);
        queue.onFinished = batchError =>
        {
            seen = true;
            if (batchError == null)
                batchError = Commit(staging, localFolder, toFetch, serverList, serverVersion, platform);
            if (batchError == null)
            {
                onProcess?.Invoke(toFetch.Count, toFetch.Count);
                return;
            }
            DeleteFolder(staging);
            EngineLog.LogError("下载失败:" + batchError);
            onError?.Invoke(batchError);
        };
        queue.StartDownload();

        while (!seen)
            yield return null;
        ZorviDebug.LogFormat("下载：{0}", true);
        queue.onUpdate = null;
        queue.onFinished = null;
    }

    // One folder per entry: files with equal content never share a temporary file.
    private static string StagedPath(string staging, int index) =>
        staging + "/" + index.ToString(CultureInfo.InvariantCulture) + "/file";

    // Every file arrived and matched its hash: move them in, then the list and the version, which say "done".
    private static string? Commit(string staging, string localFolder, List<AssetItem> fetched, AssetConfig serverList, VersionConfig serverVersion, string platform)
    {
        try
        {
            for (var i = 0; i < fetched.Count; i++)
            {
                var target = localFolder + "/" + fetched[i].LocalPath;
                FileHelper.CheckDirectory(target);
                File.Move(StagedPath(staging, i), target, true);
            }
            AtomicFile.WriteAllText(localFolder + "/" + AssetFileName(platform), HotUpdateJson.Write(serverList));
            AtomicFile.WriteAllText(localFolder + "/" + VersionFileName(platform), HotUpdateJson.Write(serverVersion));
            DeleteFolder(staging);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static void Fail(string text, Action<string>? onError)
    {
        EngineLog.LogError(text);
        onError?.Invoke(text);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (IOException ex)
        {
            EngineLog.LogWarning("cannot delete " + folder + ": " + ex.Message);
        }
    }
}

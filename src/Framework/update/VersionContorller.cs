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

    // The server's version file for this platform, as the check asks for it.
    private static string ServerVersionUrl(string server) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", server, PlatformFolder, VersionFileName(PlatformFolder));

    /// <summary>
    /// Fetches and reads the server's version file once and drops it, on the calling (worker) thread: the HTTP
    /// stack's first use, the connection and the reader are paid before the hot update asks, which then reads a
    /// fresh copy itself.
    /// </summary>
    public static void WarmUp(string server)
    {
        if (string.IsNullOrEmpty(server))
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            using var response = DownloadHttp.Client.GetAsync(ServerVersionUrl(server), timeout.Token).GetAwaiter().GetResult();
            // Reading it sets up the JSON reader of version records, which the check would pay for on the main thread.
            HotUpdateJson.ReadVersion(response.Content.ReadAsStringAsync(timeout.Token).GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            // The hot update meets the same problem and reports it.
        }
    }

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

        var versionRequest = HttpTextRequest.Get(ServerVersionUrl(server));
        yield return versionRequest;
        var serverVersion = HotUpdateJson.ReadVersion(versionRequest.Text);
        if (serverVersion == null)
        {
            Fail(NoServerVersion, onError);
            yield break;
        }

        var localVersion = HotUpdateJson.ReadVersionFile(localFolder + "/" + VersionFileName(platform));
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
        var hashes = toFetch.Select(a => a.HashName).Distinct(StringComparer.Ordinal).ToList();
        // Staged files are named by their hash and kept across starts: a killed update goes on where it stopped.
        var stagingProblem = KeepOnly(staging, hashes);
        var queue = Downloader.Inst;
        // The queue's list outlives a batch; a second update in one run must not start the first one's files again.
        queue.Clear();
        foreach (var hash in hashes)
        {
            if (stagingProblem == null && IsStaged(staging, hash))
                continue;
            queue.AddDownload(serverFolder + "/" + hash, hash, StagedPath(staging, hash));
            var partial = staging + "/" + hash;
            if (stagingProblem == null && File.Exists(partial))
                queue.Downloads[^1].position = new FileInfo(partial).Length;
        }

        var seen = false;
        string? batchError = null;
        queue.onUpdate = (current, total) => onProcess?.Invoke((int)current, (int)total);
        queue.onFinished = error =>
        {
            seen = true;
            batchError = error;
        };
        if (queue.Downloads.Count > 0)
        {
            queue.StartDownload();
            while (!seen)
                yield return null;
        }
        ZorviDebug.LogFormat("下载：{0}", true);
        queue.onUpdate = null;
        queue.onFinished = null;

        if (batchError == null)
        {
            batchError = CheckModule(staging, localFolder, toFetch);
            if (batchError != null)
                DeleteFolder(staging);
        }
        batchError ??= Commit(staging, localFolder, toFetch, serverList, serverVersion, platform);
        if (batchError == null)
        {
            onProcess?.Invoke(toFetch.Count, toFetch.Count);
            yield break;
        }
        EngineLog.LogError("下载失败:" + batchError);
        onError?.Invoke(batchError);
    }

    // A finished download: moved out of its partial name only after its hash matched.
    private static string StagedPath(string staging, string hash) => staging + "/" + hash + ".done";

    private static bool IsStaged(string staging, string hash)
    {
        try
        {
            return IsStagedOrThrow(staging, hash);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Fetched again; the download reports what is wrong with the folder.
            return false;
        }
    }

    private static bool IsStagedOrThrow(string staging, string hash)
    {
        var done = StagedPath(staging, hash);
        if (File.Exists(done))
        {
            if (FileHelper.GetHashFromFile(done) == hash)
                return true;
            TryDelete(done);
        }
        // A partial file that already holds every byte (killed before the move) needs no request.
        var partial = staging + "/" + hash;
        if (File.Exists(partial) && FileHelper.GetHashFromFile(partial) == hash)
        {
            File.Move(partial, done, true);
            return true;
        }
        return false;
    }

    // Removes what the current update does not need; returns why the folder cannot be used, if it cannot.
    private static string? KeepOnly(string staging, List<string> hashes)
    {
        try
        {
            if (!Directory.Exists(staging))
                return File.Exists(staging) ? "the staging folder is a file: " + staging : null;
            var wanted = new HashSet<string>(hashes.SelectMany(h => new[] { h, h + ".done" }), StringComparer.Ordinal);
            foreach (var entry in Directory.EnumerateFileSystemEntries(staging).ToList())
            {
                if (wanted.Contains(Path.GetFileName(entry)) && File.Exists(entry))
                    continue;
                if (Directory.Exists(entry))
                    Directory.Delete(entry, true);
                else
                    File.Delete(entry);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("cannot delete " + file + ": " + ex.Message);
        }
    }

    /// <summary>
    /// A new module (or a new signature for it) must verify in the staging folder against the package's key, or
    /// nothing of the update is put in place and the installed version keeps running.
    /// </summary>
    private static string? CheckModule(string staging, string localFolder, List<AssetItem> fetched)
    {
        var signaturePath = ModuleSignature.SignaturePath(AssetHelper.HotfixModulePath);
        var module = fetched.FirstOrDefault(a => a.LocalPath == AssetHelper.HotfixModulePath);
        var signature = fetched.FirstOrDefault(a => a.LocalPath == signaturePath);
        if (module == null && signature == null)
            return null;
        var moduleFile = module != null ? StagedPath(staging, module.HashName) : localFolder + "/" + AssetHelper.HotfixModulePath;
        var signatureFile = signature != null ? StagedPath(staging, signature.HashName) : localFolder + "/" + signaturePath;
        try
        {
            ModuleSignature.Verify(File.ReadAllBytes(moduleFile), File.Exists(signatureFile) ? File.ReadAllBytes(signatureFile) : null, AssetHelper.HotfixModulePath);
            return null;
        }
        catch (LaunchException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "热更模块无法验证: " + ex.Message;
        }
    }

    // Every file arrived, matched its hash and the module verified: copy them in, then the list and the version,
    // which say "done".
    private static string? Commit(string staging, string localFolder, List<AssetItem> fetched, AssetConfig serverList, VersionConfig serverVersion, string platform)
    {
        try
        {
            foreach (var item in fetched)
                FileHelper.CopyReplacing(StagedPath(staging, item.HashName), localFolder + "/" + item.LocalPath);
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("cannot delete " + folder + ": " + ex.Message);
        }
    }
}

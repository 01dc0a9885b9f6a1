using System.Collections;
using System.Security.Cryptography;
using Engine;

namespace Framework;

/// <summary>
/// One background request: the asset's dependency bundles, then its own bundle, opened one after another,
/// then the asset itself. A group that lost a bundle calls none of its callbacks; it waits for a retry.
/// </summary>
public class LoaderTaskGroup
{
    public const int ASYNC_TASK_NUM = 1;

    /// <summary>Bundle files whose background open is in progress, across all groups.</summary>
    public static readonly HashSet<string> lockSet = new();

    public int Id;
    public bool IsComplete;
    public List<Action<string, EngineObject?>> OnAllTaskCompleteCallback = new();
    public int totalTaskNum;
    public string MainAssetName;
    public ManifestItem manifestItem;
    public AssetBundleMgrV2 loder;
    public List<LoaderTaskData> taskList;
    public int curDoTaskConter;
    public int taskCompleteCounter;
    public bool isStop;
    public long initWatch;
    public long watch;

    /// <summary>The manager's continuation; kept apart from the callers' callbacks so a retry does not add it twice.</summary>
    internal Action<LoaderTaskGroup>? onFinished;

    /// <summary>A bundle of this run failed to open.</summary>
    public bool HasFailed { get; private set; }

    // Bundles this run counted a use of, given back when the run fails so a retry counts them again exactly once.
    private readonly List<string> _counted = new();

    public LoaderTaskGroup(AssetBundleMgrV2 loder, string mainAssetName, ManifestItem item, Action<string, EngineObject?> onComplete)
    {
        this.loder = loder;
        MainAssetName = mainAssetName;
        manifestItem = item;
        taskList = BuildTasks(item);
        totalTaskNum = taskList.Count;
        OnAllTaskCompleteCallback.Add(onComplete);
        initWatch = LoaderRuntime.NowMs;
    }

    /// <summary>Dependencies in order, then the own bundle (which the package tool also lists in "Depend").</summary>
    public static List<LoaderTaskData> BuildTasks(ManifestItem item)
    {
        var tasks = item.Depend.Where(d => d != item.Path).Select(d => new LoaderTaskData(d, false)).ToList();
        tasks.Add(new LoaderTaskData(item.Path, true));
        return tasks;
    }

    public void Stop() => isStop = true;

    public void DoNextTask()
    {
        if (isStop)
            return;
        if (curDoTaskConter == 0)
            watch = LoaderRuntime.NowMs;
        while (taskList.Count > 0 && curDoTaskConter < ASYNC_TASK_NUM)
        {
            var task = taskList[0];
            taskList.RemoveAt(0);
            if (task.IsMainAsset && taskList.Count > 0)
            {
                taskList.Add(task);
                continue;
            }
            curDoTaskConter++;
            LoaderRuntime.StartTask(IE_AsyncLoadAssetbundle(task));
        }
    }

    private IEnumerator IE_AsyncLoadAssetbundle(LoaderTaskData task)
    {
        // Another group (one orphaned by a cancel, or retried) is opening this file: wait for it, then use the map.
        while (lockSet.Contains(task.AssetPath))
            yield return null;
        var start = LoaderRuntime.NowMs;
        if (loder.AssetbundleMap.TryGetValue(task.AssetPath, out var wrapper))
        {
            wrapper.Counter++;
            _counted.Add(task.AssetPath);
            yield return null;
        }
        else
        {
            lockSet.Add(task.AssetPath);
            var fullPath = loder.FindAsset(task.AssetPath);
            LoaderRuntime.Log(string.Format("开始下载 fullpath{0}", fullPath), null);
            var request = AssetBundle.LoadFromFileAsync(fullPath);
            yield return request;
            lockSet.Remove(task.AssetPath);
            var bundle = request.assetBundle;
            if (bundle == null)
            {
                OnTaskReport(LoadAssetState.Fail, task.AssetPath, null);
                LoaderRuntime.LogError("ab资源为空:" + fullPath);
                var hook = ZorviResources.TaskError;
                if (hook != null)
                    LoaderRuntime.Isolated(hook);
                yield break;
            }
            loder.AddAssetBundle(task.AssetPath, bundle);
            _counted.Add(task.AssetPath);
            yield return null;
        }
        LoaderRuntime.Log("IE_AsyncLoadAssetbundle: " + (LoaderRuntime.NowMs - start) + " ms.", null);
        if (task.IsMainAsset)
        {
            var t0 = LoaderRuntime.NowMs;
            var obj = loder.LoadFormAssetBundle(MainAssetName, manifestItem, task.LoadType);
            LoaderRuntime.Log("instObj: " + (LoaderRuntime.NowMs - t0) + " ms.", null);
            OnTaskReport(LoadAssetState.Success, task.AssetPath, obj);
        }
        else
        {
            OnTaskReport(LoadAssetState.Success, task.AssetPath, null);
        }
    }

    private void OnTaskReport(LoadAssetState state, string bundleFile, EngineObject? obj)
    {
        curDoTaskConter--;
        if (state == LoadAssetState.Fail)
        {
            // The group ends failed before the error is raised, so a retry or a cancel from the error's
            // handler finds it among the failed groups; its remaining bundles are not opened.
            HasFailed = true;
            if (isStop)
                return;
            taskList.Clear();
            taskCompleteCounter = totalTaskNum - 1;
        }
        OnTaskComplete(bundleFile, obj);
    }

    public void OnTaskComplete(string bundleFile, EngineObject? obj)
    {
        if (isStop)
            return;
        taskCompleteCounter++;
        if (taskCompleteCounter < totalTaskNum)
        {
            DoNextTask();
            return;
        }
        var now = LoaderRuntime.NowMs;
        LoaderRuntime.Log("OnTaskComplete: " + (now - watch) + " ms.", null);
        LoaderRuntime.Log("initWatch: " + (now - initWatch) + " ms.", null);
        IsComplete = true;
        watch = now;
        if (!HasFailed)
        {
            foreach (var callback in OnAllTaskCompleteCallback.ToList())
                LoaderRuntime.Isolated(() => callback(MainAssetName, obj));
        }
        var finished = onFinished;
        if (finished != null)
            LoaderRuntime.Isolated(() => finished(this));
        LoaderRuntime.Log("OnAllTaskCompleteCallback- " + MainAssetName + ": " + (LoaderRuntime.NowMs - watch) + " ms.", null);
    }

    internal void ReleaseCounted()
    {
        foreach (var file in _counted)
            loder.ReleaseBundle(file);
        _counted.Clear();
    }

    /// <summary>Back to a fresh run with the same id and callbacks.</summary>
    internal void ResetForRetry()
    {
        taskList = BuildTasks(manifestItem);
        totalTaskNum = taskList.Count;
        curDoTaskConter = 0;
        taskCompleteCounter = 0;
        IsComplete = false;
        HasFailed = false;
        isStop = false;
        _counted.Clear();
    }

    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var stream = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + ex.Message, ex);
        }
    }
}

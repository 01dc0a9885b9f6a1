using Engine;
using Framework;
using PackBuilder.Tables;
using PackBuilder.Version;

namespace Server.Tests;

/// <summary>
/// A v1 package installed by the real package check, a server folder laid out by the real package build step,
/// and one hot update run with its reports.
/// </summary>
public sealed class UpdateRun
{
    private readonly UpdateRig _rig;

    public UpdateRun(UpdateRig rig) => _rig = rig;

    public List<(int Current, int Total)> Progress { get; } = new();

    public List<string> Errors { get; } = new();

    public static Dictionary<string, byte[]> V1() => new()
    {
        ["Art/a.bundle"] = UpdateRig.Bytes(40000, 1),
        ["Art/b.bundle"] = UpdateRig.Bytes(40000, 2),
        ["Art/c.bundle"] = UpdateRig.Bytes(40000, 3),
        ["Art/Config.json"] = "{\"items\":[]}"u8.ToArray(),
        ["Local.db"] = UpdateRig.Bytes(8000, 4),
        ["Hotfix/hotfix.dll"] = UpdateRig.Bytes(9000, 5),
    };

    /// <summary>Builds the package into the streaming folder and lets the package check copy it across.</summary>
    public void Install(Dictionary<string, byte[]> files, int version = 1)
    {
        Write(Application.StreamingAssetsPath + "/Android", files);
        HotUpdateFilesStep.Run(Application.StreamingAssetsPath, "Android", version, _rig.Root + "/unused-server");
        PackageBuildInfoWriter.Write(Application.StreamingAssetsPath, "Android");
        var checkedOnce = false;
        AssetHelper.CheckAssetPackageVersion(RuntimePlatform.LinuxPlayer, () => checkedOnce = true);
        _rig.StepUntil(() => checkedOnce);
    }

    /// <summary>Builds a package from the files elsewhere and lays out the served folder from it.</summary>
    public AssetConfig Publish(Dictionary<string, byte[]> files, int version)
    {
        var package = _rig.Root + "/published-" + version;
        if (Directory.Exists(package))
            Directory.Delete(package, true);
        Write(package + "/Android", files);
        return HotUpdateFilesStep.Run(package, "Android", version, _rig.Server.Folder);
    }

    public void Run(UpdateMode mode = UpdateMode.CompareVersionConfig)
    {
        VersionContorller.Start(mode, _rig.Address, _rig.Persistent, (c, t) => Progress.Add((c, t)), e => Errors.Add(e));
        _rig.StepUntil(() => Errors.Count > 0 || Progress.Any(p => p.Current == p.Total));
        _rig.Host.Step(10);
    }

    /// <summary>Server files fetched, by hash name (the two lists left out).</summary>
    public string[] Fetched() =>
        _rig.Requests.Paths.Where(p => !p.EndsWith(".json", StringComparison.Ordinal)).Select(p => p[(p.LastIndexOf('/') + 1)..]).Order().ToArray();

    public byte[]? Local(string relative) =>
        File.Exists(_rig.Platform + "/" + relative) ? File.ReadAllBytes(_rig.Platform + "/" + relative) : null;

    public AssetConfig? LocalList() => HotUpdateJson.ReadFile<AssetConfig>(_rig.Platform + "/Android_AssetConfig.json");

    public VersionConfig? LocalVersion() => HotUpdateJson.ReadFile<VersionConfig>(_rig.Platform + "/Android_VersionConfig.json");

    private static void Write(string folder, Dictionary<string, byte[]> files)
    {
        foreach (var (relative, bytes) in files)
        {
            var path = folder + "/" + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}

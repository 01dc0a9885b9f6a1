using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// A developer panel: launch at once, or wipe the downloaded files and repair them from a file server
/// whose address is typed in. It does not belong in a shipped scene.
/// </summary>
public class WindowPreconfig : Behaviour
{
    private const string DefaultAddress = "127.0.0.1:8080";

    private InputField? inputField;
    private Text? text_DownloadProcess;
    private Button? btn_Download;
    private Button? btn_Pass;

    protected override void Start()
    {
        inputField = Find<InputField>("InputField");
        text_DownloadProcess = Find<Text>("text_DownloadProcess");
        btn_Download = Find<Button>("btn_Download");
        btn_Pass = Find<Button>("btn_Pass");
        btn_Pass?.onClick.AddListener(Onclick_PassAndLaunch);
        btn_Download?.onClick.AddListener(Onclick_DownLoadAndLaunch);
        if (inputField != null)
            inputField.text = DefaultAddress;
    }

    private T? Find<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    public void Onclick_PassAndLaunch()
    {
        StartPageHooks.Launch("");
        StartCoroutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(3f);
        Destroy(GameObject);
    }

    public void Onclick_DownLoadAndLaunch()
    {
        // Only the platform folder: without a folder name the wipe would take the player save with it.
        var folderName = AssetBundleMgrV2.PlatformFolder();
        var platform = IPath.Combine(Application.PersistentDataPath, folderName);
        if (string.IsNullOrEmpty(folderName))
            EngineLog.LogWarning("no platform folder name: the downloaded files are not wiped, only repaired");
        else if (Directory.Exists(platform))
            Directory.Delete(platform, true);
        if (StartPageHooks.StartHotUpdate == null)
        {
            SetProgress("热更新未接入");
            return;
        }
        StartPageHooks.StartHotUpdate(StartPageHooks.Repair, "http://" + (inputField?.text ?? ""),
            Application.PersistentDataPath, OnProgress, SetProgress);
    }

    private void OnProgress(int done, int total)
    {
        if (done == total)
        {
            SetProgress("下载完毕");
            StartPageHooks.Launch("");
        }
        else
        {
            SetProgress(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total));
        }
    }

    private void SetProgress(string text)
    {
        if (text_DownloadProcess != null)
            text_DownloadProcess.text = text;
    }
}

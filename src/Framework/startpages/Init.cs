/*
 * Takes the start page from its first frame to its removal. Start hands DownLoadAndLaunch to the
 * package check as its callback; that method either launches straight away or starts the update,
 * whose progress and error callbacks both lead to PassAndLaunch. PassAndLaunch goes through
 * StartPageHooks, whose guard lets one launch through, and then fades the page out and destroys
 * it.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Framework;

/// <summary>
/// The shipped start page: runs the package check and, when hot updates are on, the update with its
/// progress text, then launches and fades away.
/// </summary>
public class Init : Behaviour
{
    private CanvasGroup? info;
    private Text? text_DownloadProcess;
    private Text? text_title;

    protected override void Start()
    {
        info = Transform.Find("info")?.GameObject.GetComponent<CanvasGroup>();
        text_DownloadProcess = Transform.Find("info/text_DownloadProcess")?.GameObject.GetComponent<Text>();
        text_title = Transform.Find("info/text_Tips")?.GameObject.GetComponent<Text>();
        if (info != null)
            info.Alpha = 0f;
        SetProgress("");
        text_title?.GameObject.SetActive(false);
        // The default check calls back at once, so DownLoadAndLaunch may run inside this call; the
        // lookups and the hidden state above must be in place first.
        StartPageHooks.CheckPackage(DownLoadAndLaunch);
    }

    private void DownLoadAndLaunch()
    {
        if (!StartPageHooks.IsHotfix())
        {
            SetProgress("跳过热更新");
            PassAndLaunch();
            return;
        }
        ZorviDebug.Log(Application.PersistentDataPath, "red");
        if (info != null)
            info.Alpha = 1f;
        if (StartPageHooks.StartHotUpdate == null)
        {
            EngineLog.LogError("热更新未接入");
            OnError("");
            return;
        }
        StartPageHooks.StartHotUpdate(StartPageHooks.CompareVersionConfig, StartPageHooks.FileServerUrl(),
            Application.PersistentDataPath, OnProgress, OnError);
    }

    private void OnProgress(int done, int total)
    {
        text_title?.GameObject.SetActive(true);
        // Also true for 0 of 0, which launches as well; 3 of 10 shows "3/10" and keeps waiting.
        if (done == total)
        {
            SetProgress("下载完毕");
            PassAndLaunch();
        }
        else
        {
            SetProgress(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total));
        }
    }

    // Start-up goes on with the local copies.
    private void OnError(string message)
    {
        PassAndLaunch();
        SetProgress("");
    }

    private void PassAndLaunch()
    {
        StartPageHooks.Launch("");
        // The launch action runs inside Launch and may already have destroyed or hidden this page,
        // while a coroutine needs an active object.
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
            StartCoroutine(FadeAndRemove());
    }

    private IEnumerator FadeAndRemove()
    {
        info?.DOFade(0f, 1f);
        // Counted from the start of the one-second fade, so the page is gone from view before it
        // is destroyed.
        yield return new WaitForSeconds(3f);
        Destroy(GameObject);
    }

    private void SetProgress(string text)
    {
        if (text_DownloadProcess != null)
            text_DownloadProcess.text = text;
    }
}

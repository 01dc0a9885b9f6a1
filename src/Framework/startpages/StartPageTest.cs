using System.Collections;
using Engine;
using Engine.Tweening;

namespace Framework;

/// <summary>A showcase page: three texts slide in one after another; it hides itself after 3 s and never launches.</summary>
public class StartPageTest : Behaviour
{
    protected override void Awake()
    {
        Slide("Tween/text_simple", -40f, 0.5f, 0f);
        Slide("Tween/text_easy", -180f, 0.5f, 1f);
        Slide("Tween/text_powerful", -320f, 0.6f, 1.5f);
        StartCoroutine(HideLater());
    }

    private void Slide(string path, float y, float seconds, float delay)
    {
        if (Transform.Find(path) is RectTransform rect)
            rect.DOAnchorPosY(y, seconds).SetDelay(delay).SetEase(Ease.Flash);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(3f);
        GameObject.SetActive(false);
        // Deactivating stops this task from inside its own step; yielding once more lets the runner see it
        // stopped instead of ending a task that is already gone.
        yield return null;
    }
}

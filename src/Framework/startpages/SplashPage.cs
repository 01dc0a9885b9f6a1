using System.Collections;
using Engine;

namespace Framework;

/// <summary>Launches one second after it starts, then removes itself.</summary>
public class SplashPage : Behaviour
{
    protected override void Start() => StartCoroutine(LaunchLater());

    private IEnumerator LaunchLater()
    {
        yield return new WaitForSeconds(1f);
        StartPageHooks.Launch("");
        Destroy(GameObject);
    }
}

using Engine;

namespace Game.Slice;

/// <summary>Switches the saw's sparks: playing and shown, or stopped and hidden.</summary>
public static class SawSparks
{
    public static void Show(ParticleSystem? light, bool isShow)
    {
        if (light == null || light.IsDestroyed)
            return;
        if (isShow)
            light.Play();
        else
            light.Stop();
        light.GameObject.SetActive(isShow);
    }
}

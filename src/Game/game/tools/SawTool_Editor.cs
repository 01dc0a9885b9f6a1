using Engine;

namespace Game.Slice;

/// <summary>The saw as a plain component, used when the game does not run on a phone: the same logic without the sound.</summary>
public class SawTool_Editor : Behaviour
{
    public ParticleSystem? light;

    public bool isOutStone;

    protected override void Start()
    {
        light = SawTool.FindSparks(Transform);
        ShowLight(false);
    }

    public void ShowLight(bool isShow) => SawSparks.Show(light, isShow);

    protected override void OnTriggerEnter(Collider other) => ShowLight(true);

    protected override void OnTriggerExit(Collider other)
    {
        ShowLight(false);
        isOutStone = true;
    }
}

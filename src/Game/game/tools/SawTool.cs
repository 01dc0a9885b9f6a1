using Engine;
using Framework;

namespace Game.Slice;

/// <summary>
/// The saw's trigger logic, hosted by the proxy HXL_SawTool on a phone: sparks and the saw sound while the stone
/// touches the blade, and a mark once the stone has come out on the other side.
/// </summary>
public class SawTool : BaseMono
{
    public const string SparksPath = "Pan/liz_ju/KGD";

    public ParticleSystem? light;

    /// <summary>The stone has left the saw; cleared by the cutting table.</summary>
    public bool isOutStone;

    public void Start()
    {
        light = FindSparks(transform);
        ShowLight(false);
    }

    public void Update()
    {
    }

    public void ShowLight(bool isShow) => SawSparks.Show(light, isShow);

    public void OnTriggerEnter(Collider other)
    {
        AudioManager.Inst.PlayDianJu();
        ShowLight(true);
    }

    public void OnTriggerExit(Collider other)
    {
        ShowLight(false);
        isOutStone = true;
    }

    internal static ParticleSystem? FindSparks(Transform own) =>
        own.Parent?.Find(SparksPath)?.GameObject.GetComponent<ParticleSystem>();
}

using System.Collections;
using Engine;

namespace Framework;

/// <summary>Base of a class hosted by a behaviour proxy: reaches the component that hosts it.</summary>
public class BaseMono
{
    /// <summary>The hosting proxy; set before the creation handler runs, cleared after the destruction handler.</summary>
    protected Behaviour? m_Self;

    public Behaviour? Self => m_Self;

    public void SetMono(Behaviour? mono) => m_Self = mono;

    protected Behaviour Host => m_Self ?? throw new InvalidOperationException(GetType().Name + " is not hosted by a component");

    public Transform transform => Host.Transform;

    public GameObject gameObject => Host.GameObject;

    public bool enabled
    {
        get => Host.Enabled;
        set => Host.Enabled = value;
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Host.StartCoroutine(routine);

    public void StopCoroutine(Coroutine? coroutine) => Host.StopCoroutine(coroutine);

    public bool CompareTag(string tag) => Host.GameObject.CompareTag(tag);

    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj == null)
            return;
        if (seconds <= 0)
        {
            EngineObject.Destroy(obj);
            return;
        }
        IEnumeratorTool.StartTask(DestroyAfter(obj, seconds));
    }

    // Game seconds, as the engine's own delayed destroy: a paused game keeps the object.
    private static IEnumerator DestroyAfter(EngineObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EngineObject.Destroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    public static GameObject Instantiate(GameObject template) => GameObject.Instantiate(template);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        EngineLog.Log(template);
        var clone = GameObject.Instantiate(template);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        return clone;
    }
}

namespace Engine;

/// <summary>Base of everything that lives in a scene: instance id, name and the destroyed state.</summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
        Name = name;
    }

    /// <summary>Unique for the whole run; ids are never handed out twice.</summary>
    public int InstanceId { get; private set; }

    public string Name { get; set; }

    /// <summary>True once the end-of-frame destroy (or an immediate destroy) has run.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Gives a memberwise copy a fresh id; used by cloning.</summary>
    internal void AssignNewInstanceId()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
        IsDestroyed = false;
        PendingDestroy = false;
    }

    /// <summary>Destroys at the end of the current frame (immediately when no scene is running a frame).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy)
            return;
        var scene = Scene.Active;
        if (scene == null)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.PendingDestroy = true;
        scene.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Transform t:
                EngineLog.LogError("a transform cannot be destroyed on its own; destroy its object: " + t.Name);
                obj.PendingDestroy = false;
                break;
            case Component c:
                c.GameObject.RemoveComponentNow(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe check that an object still exists.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj != null && !obj.IsDestroyed;
}

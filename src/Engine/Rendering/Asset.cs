namespace Engine;

/// <summary>Loaded content (texture, mesh, material, clip, text, font): not in any scene, shared by users.</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name)
    {
    }

    /// <summary>Raised when the asset is unloaded, so a renderer can free its GPU copy.</summary>
    public event Action<Asset>? Unloaded;

    public void Unload()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Unloaded?.Invoke(this);
    }
}

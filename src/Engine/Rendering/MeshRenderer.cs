namespace Engine;

/// <summary>Draws the object's mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    private List<Material> _materials = new();

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<Material> SharedMaterials => _materials;

    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value == null)
                _materials.Clear();
            else if (_materials.Count == 0)
                _materials.Add(value);
            else
                _materials[0] = value;
        }
    }

    public void SetSharedMaterials(IEnumerable<Material> materials) => _materials = materials.ToList();

    protected internal override void OnCloned(Component source) =>
        _materials = new List<Material>(((MeshRenderer)source)._materials);
}

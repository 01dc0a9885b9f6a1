namespace Engine;

/// <summary>
/// Draws something with a list of materials. The shared materials are assets other objects may use too;
/// reading <see cref="Material"/> or <see cref="Materials"/> swaps each shared one for this renderer's own
/// copy first, so changing it changes this object only.
/// </summary>
public abstract class Renderer : Component
{
    private List<Material?> _materials = new();
    private List<bool> _owned = new();
    private HashSet<Material> _copies = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Draw order among renderers and canvas elements at the same place; higher draws later.</summary>
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public IReadOnlyList<Material?> SharedMaterials
    {
        get => _materials;
        set => SetShared(value);
    }

    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Count == 0)
            {
                _materials.Add(value);
                _owned.Add(false);
            }
            else
            {
                _materials[0] = value;
                _owned[0] = false;
            }
        }
    }

    /// <summary>The first material, made this renderer's own copy on first use.</summary>
    public Material? Material
    {
        get => _materials.Count > 0 ? Own(0) : null;
        set
        {
            SharedMaterial = value;
            if (value != null)
            {
                // A material handed to this property is taken as this renderer's own, as given.
                _copies.Add(value);
                _owned[0] = true;
            }
        }
    }

    /// <summary>All materials as this renderer's own copies (a new array: assign it back to change the list).</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[_materials.Count];
            for (var i = 0; i < list.Length; i++)
                list[i] = Own(i);
            return list;
        }
        set
        {
            SetShared(value);
            // Copies this renderer made stay its own; a shared material given here is copied on the next read.
            for (var i = 0; i < _owned.Count; i++)
                _owned[i] = _materials[i] is { } m && _copies.Contains(m);
        }
    }

    public void SetSharedMaterials(IEnumerable<Material?> materials) => SetShared(materials.ToList());

    /// <summary>The material sub-mesh i draws with: its own, else the first, else none.</summary>
    public Material? MaterialFor(int subMesh)
    {
        var m = subMesh < _materials.Count ? _materials[subMesh] : null;
        if (m is { IsDestroyed: false })
            return m;
        return _materials.Count > 0 && _materials[0] is { IsDestroyed: false } first ? first : null;
    }

    private Material? Own(int i)
    {
        var m = _materials[i];
        if (m == null || _owned[i])
            return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _copies.Add(copy);
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    private void SetShared(IEnumerable<Material?> materials)
    {
        _materials = materials.ToList();
        _owned = _materials.Select(_ => false).ToList();
    }

    protected internal override void OnCloned(Component source)
    {
        var s = (Renderer)source;
        // A copy of the object shares the source's materials until it changes its own.
        _materials = new List<Material?>(s._materials);
        _owned = _materials.Select(_ => false).ToList();
        _copies = new HashSet<Material>();
    }
}

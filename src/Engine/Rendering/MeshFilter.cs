namespace Engine;

/// <summary>Holds the mesh an object draws. Reading Mesh gives the object its own copy, as game code may change it.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    /// <summary>The shared mesh (an asset); changing it changes every user.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _owned = false;
        }
    }

    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_owned)
            {
                _mesh = _mesh.Copy(_mesh.Name + " Instance");
                _owned = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _owned = value != null;
        }
    }

    protected internal override void OnCloned(Component source) => _owned = false;
}

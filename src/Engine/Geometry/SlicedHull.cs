namespace Engine;

/// <summary>The two halves of a slice, as meshes, and the scene objects made from them.</summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh lower, Mesh upper, Material? crossSection)
    {
        LowerHull = lower;
        UpperHull = upper;
        CrossSection = crossSection;
    }

    /// <summary>The part against the plane's normal; its cap is the last sub-mesh.</summary>
    public Mesh LowerHull { get; }

    /// <summary>The part along the plane's normal; its cap is the last sub-mesh.</summary>
    public Mesh UpperHull { get; }

    /// <summary>The cut-face material the slice was asked with.</summary>
    public Material? CrossSection { get; }

    public GameObject CreateLowerHull(GameObject original, Material? crossSection) =>
        Create("Lower_Hull", LowerHull, original, crossSection);

    public GameObject CreateUpperHull(GameObject original, Material? crossSection) =>
        Create("Upper_Hull", UpperHull, original, crossSection);

    // A new root object placed like the source, drawing the source's materials and the cut face's after them.
    private static GameObject Create(string name, Mesh mesh, GameObject original, Material? crossSection)
    {
        var go = new GameObject(name);
        var src = original.Transform;
        go.Transform.Position = src.Position;
        go.Transform.Rotation = src.Rotation;
        go.Transform.LocalScale = src.LossyScale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        var materials = original.GetComponent<MeshRenderer>()?.SharedMaterials.ToList() ?? new List<Material?>();
        if (crossSection != null && mesh.SubMeshCount == materials.Count + 1)
            materials.Add(crossSection);
        renderer.SetSharedMaterials(materials);
        return go;
    }
}

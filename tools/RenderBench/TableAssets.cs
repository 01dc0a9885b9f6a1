using System.Numerics;
using Engine;
using PackBuilder;

namespace RenderBench;

/// <summary>The meshes and textures of the table scene, made by the package's generators, the same every run.</summary>
public sealed class TableAssets
{
    private static TableAssets? s_shared;

    private TableAssets()
    {
        Stone = StoneMesh.Create("stone07", 7, 3, 0.18f, new Vector3(2, 1.7f, 1.8f));
        ShelfStone = StoneMesh.Create("stone11", 11, 3, 0.2f, new Vector3(2, 1.6f, 1.9f));
        var cutStone = StoneMesh.Create("stone03", 3, 3, 0.16f, new Vector3(2, 1.8f, 2));
        // The saw's plane through the centre, facing the viewer: the kept (lower) half lies behind it and
        // shows its cut face; the other half is its front, rind outwards.
        var hull = MeshSlicer.Slice(cutStone, Vector3.Zero, -Vector3.UnitZ)!;
        KeptHalf = hull.LowerHull;
        OtherHalf = hull.UpperHull;
        Saw = SawBladeMesh.Create("jupian", 1f, 0.03f, 40);
        Rock = RockTexture.Draw("rock", 128, 128, 3, new Color32(0x9A, 0x8E, 0x7C, 0xFF), new Color32(0x4A, 0x42, 0x38, 0xFF));
        Gem = GemTexture.Draw("jiemian_lv", 128, 128, 7, new Color32(0x2E, 0xCC, 0x71, 0xFF));
        SawSteel = SawTexture.Draw("jupian", 128, 5, 40);
        Spark = SparkTexture.Draw("spark", 64);
    }

    public static TableAssets Shared => s_shared ??= new TableAssets();

    public Mesh Stone { get; }
    public Mesh ShelfStone { get; }
    public Mesh KeptHalf { get; }
    public Mesh OtherHalf { get; }
    public Mesh Saw { get; }
    public Texture2D Rock { get; }
    public Texture2D Gem { get; }
    public Texture2D SawSteel { get; }
    public Texture2D Spark { get; }
}

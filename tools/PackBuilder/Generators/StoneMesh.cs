using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>A rough stone: a seeded lumpy sphere, centred, in one sub-mesh, scaled to its size.</summary>
public static class StoneMesh
{
    public static Mesh Create(string name, uint seed, int subdivisions, float roughness, Vector3 size) =>
        NoisySphere.Create(subdivisions, seed, roughness, size / 2, name);
}

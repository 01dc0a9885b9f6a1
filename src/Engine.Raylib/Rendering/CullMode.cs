namespace Engine.Raylib;

/// <summary>Which faces a 3D shader skips. Front faces wind clockwise on screen, as the engine's meshes do.</summary>
public enum CullMode
{
    Back,
    Front,
    Off,
}

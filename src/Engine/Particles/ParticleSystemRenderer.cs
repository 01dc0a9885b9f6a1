namespace Engine;

/// <summary>How a particle system on the same object draws: its material (the particle sprite) and sorting order.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}

namespace Engine.Raylib;

/// <summary>A named GLSL program as registered: vertex and fragment source and its fixed render state.</summary>
public sealed record ShaderSource(string Name, string VertexSource, string FragmentSource, CullMode Cull = CullMode.Back);

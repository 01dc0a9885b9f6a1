using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Hands a material's settings and the frame's values to a program's uniforms of the same names.</summary>
internal static class MaterialBinder
{
    private const int MaxUnits = 8;

    /// <summary>Sets every uniform a draw needs; returns how many texture units it bound.</summary>
    public static int Bind(ShaderProgram program, Engine.Material? material, Engine.Texture2D? mainTexture, FrameContext frame)
    {
        var t = frame.Time;
        program.SetVector4("_Time", new Vector4(t / 20f, t, t * 2f, t * 3f));
        program.SetVector4("_ScreenParams", new Vector4(frame.Width, frame.Height, 1f + 1f / frame.Width, 1f + 1f / frame.Height));
        program.SetVector4("_Color", Vector4.One);
        program.SetVector3("_LightDir", frame.LightDirection);
        program.SetVector4("_LightColor", frame.LightColor);
        program.SetVector4("_Ambient", frame.Ambient);
        // No highlight unless the material asks for one.
        program.SetVector4("_SpecColor", Vector4.Zero);
        program.SetFloat("_Shininess", 0.078f);
        program.SetFloat("_Glossiness", 0f);

        var units = 0;
        if (program.SetTexture("_MainTex", 0, frame.Textures.Get(mainTexture)))
            units = 1;
        if (material == null)
            return units;

        foreach (var (name, color) in material.Colors)
            program.SetVector4(name, color.ToVector4());
        foreach (var (name, value) in material.Floats)
            program.SetFloat(name, value);
        foreach (var (name, value) in material.Vectors)
            program.SetVector4(name, value);
        foreach (var (name, texture) in material.Textures)
        {
            if (name == "_MainTex" || units >= MaxUnits)
                continue;
            // Unit 0 is _MainTex's even when the program does not sample it.
            var unit = Math.Max(units, 1);
            if (program.SetTexture(name, unit, frame.Textures.Get(texture)))
                units = unit + 1;
        }
        return units;
    }

    public static void Unbind(int units)
    {
        for (var i = units - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }
}

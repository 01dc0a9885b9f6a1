/*
 * Stores a material's settings in four dictionaries, one per value type, keyed by property name.
 * The typed getters fall back to a default when a name is missing and don't add it, while the
 * setters add or overwrite. Color and MainTexture are shorthands for two of those entries. The
 * copy constructor and CopyPropertiesFromMaterial both copy entry by entry, so the dictionaries
 * stay separate but the textures in them are shared.
 */
using System.Numerics;

namespace Engine;

/// <summary>A shader by name with its colour, vector, float and texture settings ("_Color", "_MainTex", "_Center", ...).</summary>
public sealed class Material : Asset
{
    public Material(string shaderName, string name = "Material") : base(name)
    {
        ShaderName = shaderName;
    }

    /// <summary>A copy with its own settings, as renderers hand out per-object materials.</summary>
    public Material(Material source) : base(source.Name)
    {
        ShaderName = source.ShaderName;
        foreach (var p in source.Colors)
            Colors[p.Key] = p.Value;
        foreach (var p in source.Floats)
            Floats[p.Key] = p.Value;
        foreach (var p in source.Textures)
            Textures[p.Key] = p.Value;
        foreach (var p in source.Vectors)
            Vectors[p.Key] = p.Value;
        RenderQueue = source.RenderQueue;
    }

    public string ShaderName { get; set; }

    public Dictionary<string, Color> Colors { get; } = new();
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Texture2D?> Textures { get; } = new();
    public Dictionary<string, Vector4> Vectors { get; } = new();

    public int RenderQueue { get; set; } = 2000;

    /// <summary>
    /// Reads white while no _Color entry exists, and HasProperty stays false for that name until
    /// something sets it.
    /// </summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>
    /// Tests for the key, not the value: a texture set to null still counts as present, although
    /// GetTexture also returns null for a missing name.
    /// </summary>
    public bool HasProperty(string name) => Colors.ContainsKey(name) || Floats.ContainsKey(name) || Textures.ContainsKey(name) || Vectors.ContainsKey(name);

    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.white;
    public void SetColor(string name, Color value) => Colors[name] = value;

    /// <summary>Copies every setting of another material (its shader and name stay).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // This merges by key: names in both take the other's value, and names found just in this
        // material stay. Nothing is cleared first, so the result can hold more settings than the
        // source.
        foreach (var p in other.Colors)
            Colors[p.Key] = p.Value;
        foreach (var p in other.Floats)
            Floats[p.Key] = p.Value;
        foreach (var p in other.Textures)
            Textures[p.Key] = p.Value;
        foreach (var p in other.Vectors)
            Vectors[p.Key] = p.Value;
        RenderQueue = other.RenderQueue;
    }
    public float GetFloat(string name) => Floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => Floats[name] = value;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
    public Texture2D? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value) => Textures[name] = value;
}

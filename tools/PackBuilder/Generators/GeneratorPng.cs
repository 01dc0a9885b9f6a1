using Engine;

namespace PackBuilder;

/// <summary>The one way generated textures become PNG files.</summary>
public static class GeneratorPng
{
    public static byte[] Encode(Texture2D texture) => ImageFiles.EncodePng(texture.Width, texture.Height, texture.Pixels);

    public static void Write(Texture2D texture, string path) => File.WriteAllBytes(path, Encode(texture));
}

/*
 * Holds an asset's bytes and decodes them as UTF-8 on each read of Text, dropping leading byte
 * order marks.
 */
using System.Text;

namespace Engine;

/// <summary>Text or raw bytes shipped as an asset.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text))
    {
    }

    public byte[] Bytes { get; }

    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

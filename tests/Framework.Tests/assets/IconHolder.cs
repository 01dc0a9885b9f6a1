using Engine;

namespace Framework.Tests.Assets;

/// <summary>A component known only to the tests, holding a sprite from another bundle.</summary>
public sealed class IconHolder : Behaviour
{
    public Sprite? Icon;
}

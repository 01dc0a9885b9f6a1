namespace Game;

/// <summary>Names the game assembly for tools that read its types (row classes for the table build).</summary>
public static class GameAssemblyMarker
{
}

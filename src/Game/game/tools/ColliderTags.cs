namespace Game.Slice;

/// <summary>Tags of the stone colliders the trigger tools react to.</summary>
public static class ColliderTags
{
    public const string tag_stone_outside = "tag_stone_outside";
    public const string tag_stone_inside = "tag_stone_inside";
    public const string tag_stone_small = "tag_stone_small";
}

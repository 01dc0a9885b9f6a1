namespace Game.Data;

/// <summary>One sound of the game: the asset path of its clip and a note on where it plays.</summary>
public class MusicTips
{
    public int Id { get; set; }

    public string? Name { get; set; }

    public string? Des { get; set; }

    /// <summary>The clip's asset path, as the resource facade takes it.</summary>
    public string? Path { get; set; }
}

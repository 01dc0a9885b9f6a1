namespace Game.Data;

/// <summary>A step of the tutorial script.</summary>
public class Guide
{
    public int Id { get; set; }

    public int Index { get; set; }

    public string? Page { get; set; }

    public string? Type { get; set; }

    public object[]? Params { get; set; }

    public string? EndAction { get; set; }
}

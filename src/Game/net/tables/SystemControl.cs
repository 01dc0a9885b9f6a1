namespace Game.Data;

/// <summary>A named setting of the game.</summary>
public class SystemControl
{
    public int Id { get; set; }

    public string? Key { get; set; }

    public int Value { get; set; }

    public string? Des { get; set; }
}

namespace Game.Data;

/// <summary>A text shown to the player, by id.</summary>
public class Tips
{
    public int Id { get; set; }

    public string? Des { get; set; }
}

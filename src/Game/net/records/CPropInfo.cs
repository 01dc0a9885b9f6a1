namespace Game.Net;

/// <summary>An item count of the player.</summary>
public class CPropInfo
{
    public int prop_id;
    public int prop_count;
}

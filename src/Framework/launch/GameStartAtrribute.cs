namespace Framework;

/// <summary>Marks a start class: index 0 is started by the launcher, index 1 by the manager bridge.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class GameStartAtrribute : Attribute
{
    public GameStartAtrribute(int index)
    {
        Index = index;
    }

    public int Index;
}

using Game.UI;

namespace Game.Tests.Main;

/// <summary>A window that only stands in for one not built into this test's registry.</summary>
public class StandInTable : AWindow
{
    public StandInTable(string path)
        : base(path)
    {
    }
}

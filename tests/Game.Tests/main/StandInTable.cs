using Engine;
using Game.Data;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>A cutting window that only records what the main window hands it.</summary>
public class StandInTable : AWindow
{
    public Stone? StoneInfo;

    public StandInTable(string path)
        : base(path)
    {
    }

    public List<(int Id, int PrefabIndex, GameObject Stone, int Material)> Created { get; } = new();

    public void createStone(int id, int PrefabIndex, GameObject selectStone, int ChooseStoneMaterial) =>
        Created.Add((id, PrefabIndex, selectStone, ChooseStoneMaterial));
}

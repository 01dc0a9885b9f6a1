using Framework;

namespace Game.Data;

/// <summary>Draws an index from intervals over 0..10000. No built-in code calls it.</summary>
public class LuckDrawTool : Singleton<LuckDrawTool>
{
    public const int maxElement = 10000;

    public readonly List<ContinuousList> lotteryList = new();

    /// <summary>Where the draws come from.</summary>
    public Random Random { get; set; } = Random.Shared;

    public int randomColunmIndex(int type)
    {
        // A draw in [0, 1], both ends included.
        var draw = Random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1) * maxElement;
        for (var i = 0; i < lotteryList.Count; i++)
        {
            if (lotteryList[i].isContainKey(draw))
                return i;
        }
        throw new InvalidOperationException("概率集合设置不合理！");
    }
}

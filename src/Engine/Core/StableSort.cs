namespace Engine;

internal static class StableSort
{
    /// <summary>
    /// Sorts in place by an integer key, lower first; equal keys keep their order. An insertion sort: the lists
    /// are short and mostly sorted already, and it allocates nothing, as it runs every frame.
    /// </summary>
    public static void ByKey<T>(List<T> list, Func<T, int> key)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var k = key(item);
            var j = i - 1;
            for (; j >= 0 && key(list[j]) > k; j--)
                list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }
}

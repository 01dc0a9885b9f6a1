/*
 * Checks the order in which the window map lists its tags as entries come and go. Each row is a
 * small script of steps applied to a fresh map, after which the keys are joined and compared.
 * Values are empty stubs, since only their places matter.
 */
using Game.UI;

namespace Game.Tests.UI;

public sealed class WindowMapTests
{
    private sealed class Stub : IWindow
    {
        public T? GetProps<T>() where T : class => null;
        public void SendMessage(UIMessageData message) { }
        public void SetParent(IWindow? parent) { }
        public IWindow? Parent => null;
        public Framework.ADataListener State => null!;
    }

    [Theory]
    // "+n" enters tag n, "-n" removes it, "=n" replaces tag n's window, "0" clears.
    [InlineData("+1 +2 +3", "1 2 3")]
    [InlineData("+1 +2 +3 -2 +4", "1 4 3")]
    [InlineData("+1 +2 +3 +4 -2 -4 +5 +6 +7", "1 6 3 5 7")]
    [InlineData("+1 +2 =1", "1 2")]
    [InlineData("+1 +2 -1 -2 +3", "3")]
    [InlineData("+1 +2 -1 0 +3 +4", "3 4")]
    public void Tags_keep_entry_order_and_a_new_tag_takes_the_most_recently_freed_place(string steps, string expected)
    {
        // Trace of the third row: after four entries, -2 frees the second place and -4 the fourth.
        // 5 takes the fourth, 6 the second, and 7 finds none free and is appended, giving 1 6 3 5
        // 7. The last row shows that Clear forgets freed places as well.
        var map = new WindowMap();
        foreach (var step in steps.Split(' '))
        {
            if (step == "0")
            {
                map.Clear();
                continue;
            }
            var tag = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            // "+" and "=" both go through the indexer, which adds an unknown tag and replaces a
            // known one in place. A removal must name a tag that is present, as Remove is expected
            // to return true.
            if (step[0] == '-')
                Assert.True(map.Remove(tag));
            else
                map[tag] = new Stub();
        }

        Assert.Equal(expected, string.Join(' ', map.Keys));
        Assert.Equal(map.Keys.Count(), map.Values.Count());
    }
}

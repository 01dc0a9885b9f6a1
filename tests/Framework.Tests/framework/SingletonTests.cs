/*
 * Checks that concurrent readers of a singleton share one object and that a failed construction is
 * not remembered. Static counters record constructor runs for the whole process, so each nested
 * class serves a single test.
 */
namespace Framework.Tests;

public sealed class SingletonTests
{
    public sealed class Counter : Singleton<Counter>
    {
        public static int Made;

        /// <summary>
        /// Interlocked keeps the count exact if several threads construct at once.
        /// </summary>
        public Counter() => Interlocked.Increment(ref Made);
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (++Attempts == 1)
                throw new InvalidOperationException("first try");
        }
    }

    [Fact]
    public void getInst_gives_the_same_object_from_every_thread()
    {
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i => seen[i] = Counter.getInst);

        Assert.All(seen, c => Assert.Same(Counter.getInst, c));
        Assert.Equal(1, Counter.Made);
    }

    [Fact]
    public void A_constructor_that_throws_leaves_it_unset_for_the_next_reader()
    {
        Assert.Throws<InvalidOperationException>(() => FailsOnce.getInst);

        var made = FailsOnce.getInst;
        Assert.Same(made, FailsOnce.getInst);
        // One failed and one successful construction; the repeated read adds none.
        Assert.Equal(2, FailsOnce.Attempts);
    }
}

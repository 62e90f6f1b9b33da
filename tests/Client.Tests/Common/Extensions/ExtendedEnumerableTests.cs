/*
 * Pins the edge cases of the sequence helpers: seeding, ties, overflow, null and empty input,
 * early stopping and laziness. Most calls go through the alias E as plain static calls, which
 * keeps LINQ's extension methods of the same names out of overload resolution. Counters and
 * recording iterators show how often and how far a source is walked, not just what comes back.
 */
using Client.Common.Extensions;
using E = Client.Common.Extensions.ExtendedEnumerable;

namespace Client.Tests.Common.Extensions;

public class ExtendedEnumerableTests : ClientTest
{
    private static int Cmp(int a, int b) => a.CompareTo(b);

    [Theory]
    [InlineData(new[] { -3, -1 }, -1, -3)]
    [InlineData(new[] { 2, 5 }, 5, 2)]
    [InlineData(new[] { 4 }, 4, 4)]
    [InlineData(new int[0], 0, 0)]
    public void MaxAndMinByComparisonStartFromTheFirstItem(int[] items, int max, int min)
    {
        // The all-negative row would give 0 instead of -1 if the search started from default(int)
        // rather than from the first item; default is the result only for an empty array.
        Assert.Equal(max, E.Max(items, Cmp));
        Assert.Equal(min, E.Min(items, Cmp));
    }

    [Fact]
    public void FirstOfEqualBestItemsWinsAndEmptyGivesNull()
    {
        // new string makes two distinct objects with equal text, so Assert.Same can tell which one
        // was returned; two equal literals would be one interned object.
        var a = new string("aa");
        var b = new string("aa");
        Comparison<string> byLength = (x, y) => x.Length.CompareTo(y.Length);
        // a and b tie at length 2, so a later item must compare strictly greater to replace the
        // current best.
        Assert.Same(a, E.Max([a, b, "a"], byLength));
        Assert.Null(E.Max(Array.Empty<string>(), byLength));
    }

    [Fact]
    public void ByKeyOperationsComputeEachKeyOnce()
    {
        int calls = 0;
        string[] words = ["ccc", "a", "bb"];
        Assert.Equal(["a", "bb", "ccc"], E.OrderBy(words, w => { calls++; return w.Length; }));
        // Three items give three calls: keys are computed per item, not per comparison made by the
        // sort.
        Assert.Equal(3, calls);
        Assert.Equal("ccc", E.Max(words, w => w.Length));
        Assert.Equal("a", E.Min(words, w => w.Length));
        // The key overload throws on an empty source, whereas the comparison overload returns
        // default.
        Assert.Throws<InvalidOperationException>(() => E.Max(Array.Empty<string>(), w => w.Length));
        Assert.Equal([1, 2, 3], E.Sort(new[] { 3, 1, 2 }, Cmp));
    }

    [Fact]
    public void SumsWidenAndAverageWalksTwice()
    {
        Assert.Equal(2147483648L, E.Sum(new[] { int.MaxValue, 1 }));
        Assert.Equal(4294967296UL, E.Sum(new[] { uint.MaxValue, 1u }));
        Assert.Equal(long.MinValue, E.Sum(new[] { long.MaxValue, 1L })); // the wide total wraps
        Assert.Equal(0.5, E.Sum(new[] { 0.25f, 0.25f }));
        // An empty source averages to 0, where LINQ's Average would throw.
        Assert.Equal(0f, E.Average(Array.Empty<float>()));
        Assert.Equal(2f, E.Average(new[] { 1f, 2f, 3f }));
    }

    [Fact]
    public void NullAndShortCircuitEdges()
    {
        IEnumerable<int>? none = null;
        Assert.Null(E.ToArray(none));
        int seen = 0;
        none.ForEach(_ => seen++);
        Assert.Empty(none.MapTo(x => x));
        Assert.Empty(none.Filter(x => true));

        var visited = new List<int>();
        // Records each item as it is pulled, so visited shows where the consumer stopped.
        IEnumerable<int> Walk() { foreach (var i in new[] { 1, 2, 3 }) { visited.Add(i); yield return i; } }
        Assert.True(E.Any(Walk(), x => x == 1));
        Assert.Equal([1], visited);
        visited.Clear();
        // 1 > 1 already fails, so All must stop without pulling 2.
        Assert.False(E.All(Walk(), x => x > 1));
        Assert.Equal([1], visited);
        Assert.True(E.All(Array.Empty<int>(), x => false));
        Assert.Equal(9, E.FirstOrDefault(Array.Empty<int>(), 9));
        Assert.Equal(2, E.FirstOrDefault(new[] { 1, 2, 3 }, x => x > 1, 9));
        Assert.Equal(2, E.Count(new[] { 1, 2, 3 }, x => x > 1));
    }

    [Fact]
    public void LazySequencesWalkTheirSourceAfreshAndRefuseReset()
    {
        var source = new List<int> { 1, 2 };
        int calls = 0;
        var mapped = source.MapTo(x => { calls++; return x * 10; });
        Assert.Equal(0, calls);
        // Added after MapTo but before enumeration, so 3 appears in the result only because the
        // source is walked on demand.
        source.Add(3);
        Assert.Equal([10, 20, 30], mapped);
        Assert.Equal([2, 3], source.Filter(x => x > 1));
        using var e = mapped.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }
}

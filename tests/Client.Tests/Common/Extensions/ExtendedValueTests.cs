/*
 * Checks the client's extension methods for sequences, strings, floats, vectors, arrays and linked
 * lists, chiefly at their edges: null, empty, ties and tolerances. Sequence helpers are mostly
 * called through the alias E, which keeps them apart from the LINQ methods of the same names.
 * Laziness and early stopping are proved by counters and by lists that record which items were
 * pulled. The array test swaps in a recording platform object to count log lines and must put the
 * shared instance back afterwards.
 */
using System.Numerics;
using Client.Common.Extensions;
using Client.Platform;
using E = Client.Common.Extensions.ExtendedEnumerable;

namespace Client.Tests.Common.Extensions;

public class ExtendedEnumerableTests : ClientTest
{
    private static int Cmp(int a, int b) => a.CompareTo(b);

    /// <summary>
    /// The all-negative row would give a maximum of 0 if the search began from the default value,
    /// and the all-positive row a minimum of 0. Only an empty array yields the default.
    /// </summary>
    [Theory]
    [InlineData(new[] { -3, -1 }, -1, -3)]
    [InlineData(new[] { 2, 5 }, 5, 2)]
    [InlineData(new[] { 4 }, 4, 4)]
    [InlineData(new int[0], 0, 0)]
    public void MaxAndMinByComparisonStartFromTheFirstItem(int[] items, int max, int min)
    {
        Assert.Equal(max, E.Max(items, Cmp));
        Assert.Equal(min, E.Min(items, Cmp));
    }

    [Fact]
    public void FirstOfEqualBestItemsWinsAndEmptyGivesNull()
    {
        // Built at run time so that a and b are equal but distinct objects; two identical literals
        // would be one interned string, and the identity check below could not tell which one won.
        var a = new string("aa");
        var b = new string("aa");
        Comparison<string> byLength = (x, y) => x.Length.CompareTo(y.Length);
        Assert.Same(a, E.Max([a, b, "a"], byLength));
        Assert.Null(E.Max(Array.Empty<string>(), byLength));
    }

    [Fact]
    public void ByKeyOperationsComputeEachKeyOnce()
    {
        int calls = 0;
        string[] words = ["ccc", "a", "bb"];
        Assert.Equal(["a", "bb", "ccc"], E.OrderBy(words, w => { calls++; return w.Length; }));
        // One call per word, so the keys are computed up front and not again at each comparison of
        // the sort.
        Assert.Equal(3, calls);
        Assert.Equal("ccc", E.Max(words, w => w.Length));
        Assert.Equal("a", E.Min(words, w => w.Length));
        // The key-based form throws on an empty sequence, while the comparison-based form above
        // returns null for one.
        Assert.Throws<InvalidOperationException>(() => E.Max(Array.Empty<string>(), w => w.Length));
        Assert.Equal([1, 2, 3], E.Sort(new[] { 3, 1, 2 }, Cmp));
    }

    [Fact]
    public void SumsWidenAndAverageWalksTwice()
    {
        // The int total is kept as a long: 2147483647 + 1 gives 2147483648 instead of wrapping
        // negative.
        Assert.Equal(2147483648L, E.Sum(new[] { int.MaxValue, 1 }));
        Assert.Equal(4294967296UL, E.Sum(new[] { uint.MaxValue, 1u }));
        Assert.Equal(long.MinValue, E.Sum(new[] { long.MaxValue, 1L })); // the wide total wraps
        Assert.Equal(0.5, E.Sum(new[] { 0.25f, 0.25f }));
        Assert.Equal(0f, E.Average(Array.Empty<float>()));
        Assert.Equal(2f, E.Average(new[] { 1f, 2f, 3f }));
    }

    [Fact]
    public void NullAndShortCircuitEdges()
    {
        IEnumerable<int>? none = null;
        // Null input is handled in two ways: ToArray passes the null on, while MapTo and Filter
        // give an empty sequence.
        Assert.Null(E.ToArray(none));
        int seen = 0;
        none.ForEach(_ => seen++);
        Assert.Empty(none.MapTo(x => x));
        Assert.Empty(none.Filter(x => true));

        var visited = new List<int>();
        // Records each item as it is pulled, so a visited list of just 1 proves that Any stopped
        // at its first match and All at its first failure.
        IEnumerable<int> Walk() { foreach (var i in new[] { 1, 2, 3 }) { visited.Add(i); yield return i; } }
        Assert.True(E.Any(Walk(), x => x == 1));
        Assert.Equal([1], visited);
        visited.Clear();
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
        // Added after MapTo was called, yet 30 appears in the result, because the source is read
        // only on enumeration.
        source.Add(3);
        Assert.Equal([10, 20, 30], mapped);
        Assert.Equal([2, 3], source.Filter(x => x > 1));
        using var e = mapped.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }
}

public class ExtendedValueTests : ClientTest
{
    /// <summary>
    /// A lone "-" counts as a number, so a true result does not guarantee that the text can be
    /// parsed. A point needs a digit after it but none before it: ".5" passes and "5." fails.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("-3", true)]
    [InlineData("1.5", true)]
    [InlineData(".5", true)]
    [InlineData("-.5", true)]
    [InlineData("-", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("5.", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1-2", false)]
    [InlineData("+1", false)]
    [InlineData("1a", false)]
    public void IsNumber(string s, bool expected) => Assert.Equal(expected, s.IsNumber());

    /// <summary>
    /// A text shorter than the prefix is compared only over its own length, so "np" matches "npc",
    /// but an empty text does not match. A length of 0 matches whatever the texts are.
    /// </summary>
    [Theory]
    [InlineData("np", "npc", 3, true)]
    [InlineData("", "npc", 3, false)]
    [InlineData("map1", "map", 3, true)]
    [InlineData("mop1", "map", 3, false)]
    [InlineData("Npc5", "npc", 3, false)]
    [InlineData("x", "npc", 0, true)]
    public void ComparePrefix(string s, string prefix, int len, bool expected) => Assert.Equal(expected, s.Compare(prefix, len));

    [Fact]
    public void FloatAndVectorTolerances()
    {
        Assert.False(0.0001f.IsZero());
        // The float tolerance excludes its limit, as 0.0001 itself is not zero, whereas boZero
        // includes its own: 0.01 passes by default and 0.5 passes when given as the tolerance.
        Assert.True(0.00009f.IsZero());
        Assert.True(1.00005f.IsEqual(1f));
        Assert.True(new Vector3(0.01f, -0.01f, 0f).boZero());
        Assert.False(new Vector3(0.011f, 0f, 0f).boZero());
        Assert.True(new Vector3(0.5f, 0f, 0f).boZero(0.5f));
        Assert.True(new Vector3(1f, 7f, 2f).EqualXZ(new Vector3(1.00005f, -3f, 2f)));
        Assert.False(new Vector3(1f, 0f, 2f).EqualXZ(new Vector3(1.0002f, 0f, 2f)));
        // The height difference of 8 is ignored; 3 along x and 4 along z give 5.
        Assert.Equal(5f, new Vector3(0, 1, 0).DistanceXZ(new Vector3(3, 9, 4)));
    }

    [Fact]
    public void ResizeAndLinkedListFind()
    {
        int[] a = [1, 2, 3];
        // An unchanged length returns the same array, so the caller must not count on getting a
        // separate copy.
        Assert.Same(a, a.Resize(3));
        Assert.Equal([1, 2], a.Resize(2));
        Assert.Equal([1, 2, 3, 0], a.Resize(4));
        Assert.Equal(new string?[2], ((string[]?)null).Resize(2));

        var list = new LinkedList<int>([4, 5, 6, 5]);
        Assert.Same(list.First!.Next, list.Find(v => v == 5));
        Assert.Null(list.Find(v => v == 9));
        Assert.Null(list.Find((Predicate<int>?)null));
        Assert.Null(((LinkedList<int>?)null).Find(v => true));
    }
}

public class ExtendedArrayTests : ClientTest
{
    /// <summary>
    /// Collects debug messages in a list instead of writing them, so the test can count them.
    /// </summary>
    private sealed class Recording() : WindowsInterface("/nonexistent")
    {
        public readonly List<string> Debug = [];
        public override void DebugLog(string info, params object?[]? args) => Debug.Add(info);
    }

    [Fact]
    public void GetGivesTheDefaultAndOneDebugLineForABadIndex()
    {
        var p = new Recording();
        PlatformInterface.SetInstance(p);
        try
        {
            int[] a = [7, 8];
            Assert.Equal(8, a.Get(1));
            Assert.Equal(0, a.Get(-1));
            Assert.Equal(-5, a.Get(2, -5));
            Assert.Equal(-5, ((int[]?)null).Get(0, -5)); // a null array costs no line
            // One line each for the indices -1 and 2; supplying a fallback value does not silence
            // the message.
            Assert.Equal(["index out of range", "index out of range"], p.Debug);
        }
        finally { PlatformInterface.SetInstance(null); }
    }
}

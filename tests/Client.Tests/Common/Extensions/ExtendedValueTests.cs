/*
 * Covers small helpers for text, floats, vectors, arrays and linked lists, mostly at the exact
 * values where the answer flips. The vector checks show which tolerances are inclusive and where y
 * is ignored.
 */
using System.Numerics;
using Client.Common.Extensions;

namespace Client.Tests.Common.Extensions;

public class ExtendedValueTests : ClientTest
{
    /// <summary>
    /// The accepted rows fit an optional minus, optional digits, then optionally a dot with at
    /// least one digit after it. A lone "-" passes, so true does not mean that the text can be
    /// parsed.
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
    /// At most len characters are compared, with case. A shorter text is compared as far as it
    /// goes, so "np" matches "npc", but an empty one fails; a len of 0 compares nothing and
    /// succeeds.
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
        // The float tolerance excludes its limit: 0.0001 is not zero. The vector check below
        // includes its default limit of 0.01.
        Assert.False(0.0001f.IsZero());
        Assert.True(0.00009f.IsZero());
        Assert.True(1.00005f.IsEqual(1f));
        Assert.True(new Vector3(0.01f, -0.01f, 0f).boZero());
        Assert.False(new Vector3(0.011f, 0f, 0f).boZero());
        Assert.True(new Vector3(0.5f, 0f, 0f).boZero(0.5f));
        // y differs by 10 and is ignored; x differs by about 0.00005, within tolerance, while
        // 0.0002 below is not.
        Assert.True(new Vector3(1f, 7f, 2f).EqualXZ(new Vector3(1.00005f, -3f, 2f)));
        Assert.False(new Vector3(1f, 0f, 2f).EqualXZ(new Vector3(1.0002f, 0f, 2f)));
        Assert.Equal(5f, new Vector3(0, 1, 0).DistanceXZ(new Vector3(3, 9, 4)));
    }

    [Fact]
    public void ResizeAndLinkedListFind()
    {
        int[] a = [1, 2, 3];
        // An unchanged length returns the same array, so the result then shares storage with the
        // input; any other length needs a new array.
        Assert.Same(a, a.Resize(3));
        Assert.Equal([1, 2], a.Resize(2));
        Assert.Equal([1, 2, 3, 0], a.Resize(4));
        // A null array is treated as empty, giving two default slots.
        Assert.Equal(new string?[2], ((string[]?)null).Resize(2));

        var list = new LinkedList<int>([4, 5, 6, 5]);
        // Compares nodes, not values, to prove that the first of the two 5s is found.
        Assert.Same(list.First!.Next, list.Find(v => v == 5));
        Assert.Null(list.Find(v => v == 9));
        Assert.Null(list.Find((Predicate<int>?)null));
        Assert.Null(((LinkedList<int>?)null).Find(v => true));
    }
}

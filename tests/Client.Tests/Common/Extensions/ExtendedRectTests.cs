/*
 * Checks three rectangle predicates whose edges differ: point containment includes the minimum
 * edges and excludes the maximum ones, while intersection accepts mere touching. The on-screen
 * check is built from the live Screen size, so it holds for whatever size the engine reports.
 */
using System.Drawing;
using System.Numerics;
using Client.Common.Extensions;
using Engine.Core;

namespace Client.Tests.Common.Extensions;

public class ExtendedRectTests : ClientTest
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 10f, false)]
    [InlineData(-0.01f, 5f, false)]
    public void ContainIncludesOnlyTheMinimumEdges(float x, float y, bool inside) =>
        Assert.Equal(inside, new RectangleF(0, 0, 10, 10).IsContain(new Vector2(x, y)));

    [Theory]
    [InlineData(10f, 0f, 5f, 5f, true)]   // touching counts
    [InlineData(10.5f, 0f, 5f, 5f, false)]
    [InlineData(-5f, -5f, 5f, 5f, true)]  // corner touch
    [InlineData(2f, 2f, 1f, 1f, true)]    // inside
    [InlineData(0f, 11f, 5f, 5f, false)]
    public void IntersectCountsTouching(float x, float y, float w, float h, bool expected) =>
        Assert.Equal(expected, new RectangleF(0, 0, 10, 10).IsIntersect(new RectangleF(x, y, w, h)));

    [Fact]
    public void InScreenWhenAnyPartCanShow()
    {
        // The rectangle ends exactly at (0, 0), and touching that corner still counts; one unit
        // narrower, below, ends at x = -1 and is out.
        Assert.True(new RectangleF(-10, -10, 10, 10).IsInScreen());
        Assert.False(new RectangleF(-10, 0, 9, 10).IsInScreen());
        // A left edge equal to Screen.Width is already outside, so the far border is exclusive
        // while the near one is inclusive.
        Assert.False(new RectangleF(Screen.Width, 0, 10, 10).IsInScreen());
        Assert.True(new RectangleF(Screen.Width - 1, Screen.Height - 1, 10, 10).IsInScreen());
    }
}

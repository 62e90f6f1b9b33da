using Client.ItemCompose;
using DevServer.World.Crafting;

namespace Client.Tests.Items;

/// <summary>
/// The decompose window's four batch classes and the qualities each takes, on the client and on the
/// development server alike: quality 4 belongs to the first class and the second, 5 to the third, 7
/// to the fourth, and nothing else to any.
/// </summary>
public sealed class DecomposeClassTests
{
    // Class by class, the qualities 0 to 8 it takes.
    public static TheoryData<byte, int[]> Classes => new()
    {
        { 0, [] },
        { 1, [1, 2, 3, 4] },
        { 2, [4] },
        { 3, [5] },
        { 4, [7] },
        { 5, [] },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void A_batch_class_takes_its_qualities_on_both_sides(byte cls, int[] qualities)
    {
        var all = Enumerable.Range(0, 9);
        Assert.Equal(qualities, all.Where(q => DecomposeFrame.InClass(cls, (EItemQuality)q)));
        Assert.Equal(qualities, all.Where(q => DecomposeRule.InClass(cls, q)));
    }
}

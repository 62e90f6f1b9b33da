/*
 * Checks the static text helpers of StateFrame and TalentTree against literal strings, one data
 * row per case, without opening either window.
 */
using Client.Item;

namespace Client.Tests.Items;

/// <summary>The figures the attribute panel and the attribute-point window write, by their formats.</summary>
public sealed class CharacterFiguresTests : ClientTest
{
    /// <summary>
    /// The rate is 1000 divided by the milliseconds, to two decimals: 1000 / 3000 gives 0.33. Zero
    /// gives "0.0" and must not reach the division.
    /// </summary>
    [Theory]
    [InlineData(0, "0.0")]
    [InlineData(500, "2.00")]
    [InlineData(3000, "0.33")]
    public void Attacks_a_second_come_from_the_milliseconds_of_one(int ms, string text) => Assert.Equal(text, StateFrame.PerSecond(ms));

    [Theory]
    [InlineData(999.5f, "999.50")]
    [InlineData(1000f, "1,000.0")]
    [InlineData(10000f, "10,000")]
    public void The_damage_loses_decimals_as_it_grows(float damage, string text) => Assert.Equal(text, StateFrame.DamageText(damage));

    /// <summary>
    /// Attribute 0 shows its bare points, while the other rows show them out of 50. The effect's
    /// sign, decimals and percent mark depend on the attribute.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "+10", "2")]
    [InlineData(2, 1, "0.25%", "1/50")]
    [InlineData(3, 4, "+4", "4/50")]
    [InlineData(7, 3, "3.00%", "3/50")]
    [InlineData(10, 2, "10", "2/50")]
    [InlineData(11, 3, "300.0", "3/50")]
    [InlineData(14, 2, "120", "2/50")]
    public void Each_attribute_shows_its_effect_and_points(int attribute, int points, string effect, string shown)
    {
        Assert.Equal(effect, TalentTree.EffectText(attribute, points));
        Assert.Equal(shown, TalentTree.PointsText(attribute, points));
    }
}

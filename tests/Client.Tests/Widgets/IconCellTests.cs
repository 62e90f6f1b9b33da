/*
 * Checks the item cell UIIconSprite (number, quality, bind mark, highlight, enabled state) and the
 * blinking and greying of UIActiveStatic. Cell builds a full cell from a template and calls
 * Initialize, which finds the named children and puts them in their cleared state. The sprite
 * names come from the shared StringTable, which the constructor fills and Dispose empties. The
 * blink test steps the harness frame by frame and reads the alpha against the widget's own clock.
 */
using Client.Data;
using Client.UI;
using Engine.UI;

namespace Client.Tests.Widgets;

public sealed class IconCellTests : ClientTest, IDisposable
{
    private readonly WidgetHarness _h = new();

    public IconCellTests()
    {
        var s = StringTable.Instance.DataList;
        s["ItemDefaultImage"] = "slot_empty";
        // Only qualities 4 to 7 have an image entry; the quality test relies on Rare resolving to
        // entry 5.
        for (int q = 4; q <= 7; q++) s["ItemQualityImage" + q] = "quality_" + q;
    }

    public void Dispose()
    {
        // The table is a singleton, so entries left here would be seen by later tests.
        StringTable.Instance.DataList.Clear();
        _h.Dispose();
    }

    /// <summary>
    /// The template gives the icon a sprite and the label a "7", so a test can tell that Initialize
    /// really cleared them.
    /// </summary>
    private UIIconSprite Cell(bool keepNumber = false)
    {
        var g = _h.Build($"""
            <template><object name="Cell">
              <UISprite Width="48" Height="48"/><UICollider/><UIIconSprite KeepNumber="{keepNumber}"/>
              <object name="Icon"><UISprite Width="40" Height="40" SpriteName="icon_sword"/></object>
              <object name="HL"><UISprite Width="48" Height="48"/></object>
              <object name="Quality"><UISprite Width="48" Height="48"/></object>
              <object name="Bind"><UILabel Text="B"/></object>
              <object name="Label"><UILabel Text="7"/></object>
            </object></template>
            """);
        var cell = g.GetComponent<UIIconSprite>()!;
        cell.Initialize();
        return cell;
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, true)]
    public void Number_shows_above_one_or_when_kept(bool keep, int value, bool shown)
    {
        var cell = Cell(keep);
        cell.Number = value;
        // The label text is written even while the label is hidden, which is why Number still
        // reads back 0 or 1.
        Assert.Equal(value.ToString(), cell.NumberText!.Text);
        Assert.Equal(shown, cell.NumberText.GameObject.ActiveSelf);
        Assert.Equal(value, cell.Number);
    }

    [Fact]
    public void Clear_resets_every_part_and_the_marks_follow_their_setters()
    {
        var cell = Cell();
        // The template said "icon_sword"; Initialize has already replaced it with the default
        // image.
        Assert.Equal("slot_empty", cell.IconSprite!.SpriteName);
        Assert.False(cell.IsHighLight);
        Assert.False(cell.QualitySprite!.GameObject.ActiveSelf);
        Assert.False(cell.BindLabel!.GameObject.ActiveSelf);
        Assert.Equal(0, cell.Number);

        cell.Quality = EItemQuality.Rare;
        Assert.True(cell.QualitySprite.GameObject.ActiveSelf);
        Assert.Equal("quality_5", cell.QualitySprite.SpriteName);
        // Superior carries no quality frame, so setting it hides the sprite that Rare had shown.
        cell.Quality = EItemQuality.Superior;
        Assert.False(cell.QualitySprite.GameObject.ActiveSelf);
        cell.BindState = 2;
        Assert.True(cell.BindLabel.GameObject.ActiveSelf);
        cell.NumberText!.Text = "x";
        // Number is parsed from the label, and text that is no number counts as 0.
        Assert.Equal(0, cell.Number);
        cell.TextColor = new Color(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0), cell.TextColor);
    }

    [Fact]
    public void Disabling_drops_the_highlight_and_enabling_does_not_bring_it_back()
    {
        var cell = Cell();
        cell.IsHighLight = true;
        Assert.True(cell.isEnabled);
        cell.isEnabled = false;
        Assert.False(cell.IsHighLight);
        Assert.False(cell.Collider!.Enabled);
        cell.isEnabled = true;
        Assert.True(cell.isEnabled);
        Assert.False(cell.IsHighLight);
    }

    [Fact]
    public void A_cell_without_its_children_ignores_them_and_Destroy_keeps_the_number()
    {
        var bare = _h.Add<UIIconSprite>("Bare");
        bare.Initialize();
        bare.Number = 5; bare.IsHighLight = true; bare.Quality = EItemQuality.Set; bare.isEnabled = false;
        // With no label there is nowhere to keep the 5, so the getter falls back to 0; the
        // highlight behaves the same way.
        Assert.Equal(0, bare.Number);
        Assert.False(bare.IsHighLight);
        Assert.False(bare.isEnabled);
        Assert.Equal(Color.White, bare.TextColor);

        var cell = Cell();
        var icon = cell.IconSprite!.GameObject;
        cell.Destroy();
        // The check for the destroyed icon comes one frame after Destroy.
        _h.Frames(1);
        Assert.False(Engine.Scene.EngineObject.IsAlive(icon));
        Assert.True(Engine.Scene.EngineObject.IsAlive(cell.NumberText!.GameObject));
    }

    [Fact]
    public void Blink_fades_to_the_end_alpha_over_half_a_cycle_and_back()
    {
        var s = _h.Add<UIActiveStatic>("Blink");
        _h.Frames(1);
        s.Glint(true, 0);
        int start = s.m_dwGlintStartTime;
        var seen = new Dictionary<int, float>();
        for (int i = 0; i <= 110; i++)
        {
            _h.Frames(1);
            // Keyed by milliseconds since the blink began. The lookups below need frames that land
            // exactly on 250, 500, 750 and 1000, and 111 frames to reach the last.
            seen[s.m_dwLastUpdataTime - start] = s.Alpha;
        }
        // A full cycle is 1000 ms, falling from 1 to 0 in the first 500. A quarter of the way in,
        // half of 255 is 127.5, kept as the whole step 127.
        Assert.Equal(127 / 255f, seen[250], 3);
        Assert.Equal(0, seen[500], 3);
        Assert.Equal(1, seen[1000], 3);
        Assert.True(seen[750] > 0.45f && seen[750] < 0.55f);

        s.Glint(true, 100); // already blinking: start and end alpha stay
        Assert.Equal(start, s.m_dwGlintStartTime);
        Assert.Equal(0, s.m_byGlintEndAlpha);
        s.Glint(false, 0);
        // Stopping a running blink puts the alpha back to 1, whatever point of the fade it had
        // reached.
        Assert.Equal(1, s.Alpha);
        s.Alpha = 0.3f;
        s.Glint(false, 0); // not blinking: nothing changes
        Assert.Equal(0.3f, s.Alpha);
    }

    [Fact]
    public void Grey_shifts_the_packed_colour_and_stops_a_blink()
    {
        var s = _h.Add<UIActiveStatic>("Grey");
        s.Color = Color.White;
        s.Glint(true, 0);
        s.SetColorGray(true);
        Assert.False(s.m_bGlint);
        // White packs to 0xFFFFFFFF, and shifting that right by two bits gives 0x3FFFFFFF. The
        // shift runs across the whole packed value, not channel by channel.
        Assert.Equal(0x3FFFFFFFu, Client.Common.Tools.ParseUInt(s.Color));

        s.Color = new Color(0.5f, 0.25f, 1f, 1f);
        uint before = Client.Common.Tools.ParseUInt(s.Color);
        // Turning grey off keeps the colour that was assigned since, rather than shifting it or
        // going back to white.
        s.SetColorGray(false);
        Assert.Equal(before, Client.Common.Tools.ParseUInt(s.Color));
    }
}

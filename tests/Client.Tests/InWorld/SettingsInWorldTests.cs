using Client.Hud;
using Client.Login;
using Client.Map;
using Client.Roles;
using Client.Tests.MainRoad;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>
/// Settings applied before the world and in the world's settings window reach the map and the
/// role registry: the far view, the terrain's grass and the guild lines of the head titles.
/// </summary>
public sealed class SettingsInWorldTests : InWorldTest
{
    private void Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
    }

    private static bool GuildLineShown(Player p) =>
        p.HeadGuildLabel is { } l && l.GameObject.ActiveInHierarchy && l.Text.Length > 0;

    private void Toggle(string name, bool on)
    {
        if (MainRoadHarness.Widget<UIToggle>(name).Value != on) _h.Click(name);
        Assert.Equal(on, MainRoadHarness.Widget<UIToggle>(name).Value);
    }

    [Fact]
    public void Far_view_grass_and_guild_lines_follow_the_settings_window()
    {
        // Start-up applies the table before the world exists: entering must take it.
        var set = GameSet.Instance;
        set.Initialize();
        set.Set(EGameSettings.FarView, 1);
        set.Set(EGameSettings.DrawGrass, true);
        set.Set(EGameSettings.QualityLevel, 4);
        set.Set(EGameSettings.ShowOtherPlayerName, true);
        set.Set(EGameSettings.ShowFactionName, true);
        Enter();
        var map = MapMgr.Instance;
        var terrain = Terrain.ActiveTerrain!;
        Assert.Equal((1f, true), (map.m_viewDist, terrain.DrawTreesAndFoliage));
        var mgr = RoleMgr.Instance;
        _h.Until(() => mgr.m_roleMap.Values.OfType<Player>().Any(p => p.RoleName == "Wren" && GuildLineShown(p)), "the resident's guild line");
        var wren = mgr.m_roleMap.Values.OfType<Player>().Single(p => p.RoleName == "Wren");

        var frame = GameSettingsFrame.ShowOrCreate()!;
        _h.Host.RunFrame();
        _h.Click("VideoSetBtn_Checkbox");
        _h.Click("Quality1");
        _h.Click("GameSetBtn_Checkbox");
        Toggle("GuildName_Checkbox", false);
        // No control shows the far view; Apply applies the whole table.
        set.Set(EGameSettings.FarView, 3);
        _h.Click("apply_Button");
        _h.Host.RunFrame();
        Assert.Equal((3f, false, false), (map.m_viewDist, terrain.DrawTreesAndFoliage, GuildLineShown(wren)));

        _h.Click("VideoSetBtn_Checkbox");
        _h.Click("Quality4");
        _h.Click("GameSetBtn_Checkbox");
        Toggle("GuildName_Checkbox", true);
        _h.Click("ok_Button");
        _h.Host.RunFrame();
        Assert.False(frame.IsVisible());
        Assert.Equal((true, true), (terrain.DrawTreesAndFoliage, GuildLineShown(wren)));
        Assert.Equal("<Silver Oaks> Leader", wren.HeadGuildLabel!.Text);
    }
}

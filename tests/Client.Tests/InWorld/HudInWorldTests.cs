using Client.Frames;
using Client.Roles;
using Client.ShortcutBar;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.NetProbe;
using DevServer.World.Power;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Vip;

namespace Client.Tests.InWorld;

/// <summary>
/// The shortcut bar's displays against the development server's sample realm: the probe is answered
/// and the ping shows, a VIP account's state shows, the life bar follows the server, the power ball shows the level the server holds
/// and its clicks change it, and with the automatic drug on a life below the threshold is drunk back up.
/// </summary>
public sealed class HudInWorldTests : ClientTest, IDisposable
{
    private const int Drug = 1001;
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public HudInWorldTests()
    {
        var realm = RealmLoader.Load(SampleRealmTests.Asset);
        // The harness's account is a VIP here.
        realm.VipAccounts["player"] = 30;
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private ShortcutBarFrame Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        var bar = _h.Frame<ShortcutBarFrame>(GameFrameType.ShortcutBarFrame)!;
        _h.Until(() => bar.Slots.m_pBtn[ShortcutBarFrame.DrugSlot]!.TypeID == Drug, "the server's drug on the bar");
        return bar;
    }

    private static LocalPlayer Lp => RoleMgr.Instance.LocalPlayer!;

    [Fact]
    public void The_probe_is_answered_the_bars_follow_the_server_and_the_power_ball_shows_and_changes_its_level()
    {
        var bar = Enter();
        var server = _world.World.Player(Lp.ID)!;
        _h.Until(() => server.Parts.Find<ConnectionProbe>() is { Answers: > 0 }, "the server's first probe answered");
        Assert.EndsWith(" ms", bar.Hud.m_pPing!.Text);
        // The VIP state: the player's flag and date, the bar's button with the end date as its tip.
        _h.Until(() => Lp.BoVip, "the VIP state");
        Assert.True(Lp.IsVip);
        Assert.True(bar.Hud.m_pVipBtn!.GameObject.ActiveSelf);
        Assert.StartsWith("VIP until ", bar.Hud.TipOf(bar.Hud.m_pVipBtn));

        _world.World.Call(w => { server.Life = MathF.Round(server.MaxLife / 4); w.Send(server, w.Msg.BaseAttribRecord(server)); });
        _h.Until(() => bar.Hud.m_pLifeBar!.Value is > 0.2f and < 0.3f, "the life bar at a quarter");
        Assert.StartsWith("Life " + Math.Ceiling(server.Life), bar.Hud.TipOf(bar.Hud.m_pLifeBar));

        // A new role holds the first grade.
        _h.Until(() => Lp.EnergyName == "Novice", "the energy level from the server");
        Assert.Equal(("p01_", "Novice", 1), (bar.Power.m_LifeBall!.FramePrefix, bar.Power.m_PowerBallLabel!.Text, Lp.EnergyLevel));
        // Enough points for the second grade: the up button raises the level to it.
        _world.World.Call(w => w.Areas.OfType<PowerArea>().Single().Gain(server, 10));
        _h.Until(() => bar.Power.m_PowerBallLabel.Text == "Adept", "the second grade reached");
        bar.Power.OnPowerUpClick(bar.Power.m_PowerballUp!);
        _h.Until(() => Lp.EnergyLevel == 2, "the level raised");
        Assert.Equal("p02_", bar.Power.m_LifeBall.FramePrefix);
    }

    [Fact]
    public void With_the_automatic_drug_on_a_life_below_the_threshold_is_drunk_back_up()
    {
        var bar = Enter();
        var server = _world.World.Player(Lp.ID)!;
        _h.Until(() => Lp.IsAttributeInited(), "the player's attributes");
        bar.Auto.m_pAutoDrug!.Value = true;
        _h.Until(() => (server.Info.PersonalSet & (1u << 6)) != 0, "the switch kept by the server");

        _world.World.Call(w => { server.Life = MathF.Round(server.MaxLife / 4); w.Send(server, w.Msg.BaseAttribRecord(server)); });
        _h.Until(() => bar.Slots.m_pBtn[ShortcutBarFrame.DrugSlot]!.Count < 20 && Lp.HP > server.MaxLife / 4, "the drug drunk by itself");
    }
}

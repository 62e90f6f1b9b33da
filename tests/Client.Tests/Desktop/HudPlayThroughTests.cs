using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Power;
using DevServer.World.Vip;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The shortcut bar's displays in the real desktop executable: the life, mana and experience bars, the
/// ping and frame rate, the VIP button of a VIP account and the power ball with its level over the
/// world; the automatic switches shown with the Auto toggle, the drug's switch clicked on, and a wolf's
/// blows taking the life below the threshold make the player drink by itself; the ball's up button
/// raises the level once the points reach the next grade. At 1280x720 and 1024x768; pictures go to
/// artifacts/hud-play-through-WxH/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class HudPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Bar = "ShortCutBar_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_bars_ping_and_power_ball_show_over_the_world_and_a_wolfs_blows_make_the_player_drink_by_itself(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private static float Fill(UiReportFile r, string control) =>
        r.TextOf(Bar, control) is { Length: > 0 } t ? float.Parse(t, CultureInfo.InvariantCulture) : -1;

    /// <summary>The drug slot's count in the report's bar line.</summary>
    private static int Drugs(UiReportFile r) =>
        r.Text.Split('\n').FirstOrDefault(l => l.StartsWith("bar ", StringComparison.Ordinal)) is { } line
            ? int.Parse(line.Split(' ')[7].Split(':')[3], CultureInfo.InvariantCulture) : -1;

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        var rules = FightSetUp.Steady();
        // No life comes back by itself: only the drug brings it up.
        rules.RegenDelayTicks = 1_000_000;
        string shots = s.Start($"hud-play-through-{width}x{height}", width, height, rules: rules, realm: realm =>
        {
            // A wolf by the entry that bites hard and never dies; the sample account is a VIP here.
            // (A level-1 wolf takes three quarters off its blows on a level-12 role: 80 bites for 20.)
            FightSetUp.TownWithWolf(realm, attack: 80, life: 100_000, new Vector3(3, 0, 5));
            realm.Tables.Monsters[20001].Aggro = 0;
            realm.VipAccounts["player"] = 30;
        });
        var world = s.WorldServer!.World;
        s.EnterWorld();

        var hud = s.WaitFor(r => Fill(r, "life_ProgressBar") > 0.99f
            && r.TextOf(Bar, "ping_Label") is { } ping && ping.EndsWith(" ms", StringComparison.Ordinal)
            && r.TextOf(Bar, "power_Label") == "Novice" && r.Has(Bar, "vip_Button"), "the bars, the ping, the power ball and the VIP button");
        Assert.EndsWith(" fps", hud.TextOf(Bar, "fps_Label"));
        Assert.InRange(Fill(hud, "mana_ProgressBar"), 0.99f, 1f);
        Assert.True(Fill(hud, "exp_ProgressBar") >= 0, "no experience bar:\n" + hud.Text);
        Assert.True(hud.Has(Bar, "powerBall") && hud.Has(Bar, "net_ProgressBar"), "no power ball or network bar:\n" + hud.Text);
        DesktopSession.AssertInside(hud, Bar, hud.Width, hud.Height);
        s.Shoot(hud, shots, "1-hud");
        // The ball shows its level's picture, not the empty ground.
        Assert.True(s.Ink(hud, Bar, "powerBall") > 0, "the power ball shows nothing");

        // The Auto toggle shows the switches; the drug's switch on, the server keeps it.
        s.ClickOn(hud, Bar, "extend_Toggle");
        var switches = s.WaitFor(r => r.TextOf(Bar, "AutoDrug_Toggle") == "off", "the automatic switches");
        s.ClickOn(switches, Bar, "AutoDrug_Toggle");
        var me = world.Players().Single();
        s.WaitFor(r => r.TextOf(Bar, "AutoDrug_Toggle") == "on" && (me.Info.PersonalSet & (1u << 6)) != 0, "the automatic drug on");

        // The wolf comes for the player: below half the life the drug is drunk by itself.
        world.Call(w => w.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster).Fight!.Aggro = 10);
        var drank = s.WaitFor(r => Drugs(r) is >= 0 and < 20, "a drug drunk by itself under the wolf's blows");
        s.Shoot(drank, shots, "2-drank");
        Assert.False(me.Dead, "the player died under the wolf's blows");

        // Points enough for the second grade: the ball's up button raises the level to it.
        world.Call(w => w.Areas.OfType<PowerArea>().Single().Gain(me, 10));
        var adept = s.WaitFor(r => r.TextOf(Bar, "power_Label") == "Adept", "the second grade reached");
        s.ClickOn(adept, Bar, "powerUp_Button");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (me.PowerLevel != 2 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Equal(2, me.PowerLevel);
        s.Shoot(s.WaitFor(_ => true, "the report"), shots, "3-power");
    }
}

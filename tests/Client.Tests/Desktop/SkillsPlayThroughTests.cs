using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The shortcut bar in the real desktop executable with real keys: it shows the server's skills with
/// their icons and the drug with its count; a right click on the wolf shoots it with the far-attack
/// slot, which sweeps through the cooldown; Q drinks a potion and the life comes back; key 1 puts Iron
/// Skin on and its icon shows over the bar. Pictures go to
/// artifacts/skills-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class SkillsPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void The_bar_casts_on_the_target_with_a_cooldown_sweep_drinks_a_potion_and_shows_a_buff() => VirtualDisplay.Required(Play);

    /// <summary>The report's bar line: each slot's icon, usable flag, shade and count; the buffs; the life.</summary>
    private sealed record Bar(List<(string Icon, bool Usable, float Shade, int Count)> Slots, List<(string Icon, int Stacks)> Buffs, int Life);

    private static Bar? BarOf(UiReportFile r)
    {
        var line = r.Text.Split('\n').FirstOrDefault(l => l.StartsWith("bar ", StringComparison.Ordinal));
        if (line is null) return null;
        var words = line.Split(' ');
        int buffs = Array.IndexOf(words, "buffs"), life = Array.IndexOf(words, "life");
        var slots = words[1..buffs].Select(w => w.Split(':')).Select(p => (p[0], p[1] == "1", F(p[2]), int.Parse(p[3], CultureInfo.InvariantCulture))).ToList();
        var shown = words[(buffs + 1)..(life < 0 ? words.Length : life)]
            .Select(w => w.Split(':'))
            .Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();
        return new Bar(slots, shown, life < 0 ? -1 : int.Parse(words[life + 1], CultureInfo.InvariantCulture));
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Play()
    {
        var s = _session;
        var rules = FightSetUp.Steady();
        // No life comes back by itself: what the potion gives shows alone.
        rules.RegenDelayTicks = 1_000_000;
        string shots = s.Start("skills-play-through", rules: rules, realm: realm =>
        {
            // A wolf that outlives many arrows and leaves the player alone.
            FightSetUp.TownWithWolf(realm, attack: 1, life: 100_000, new Vector3(3, 0, 5));
            realm.Tables.Monsters[20001].Aggro = 0;
        });
        var world = s.WorldServer!.World;
        s.EnterWorld();
        var filled = s.WaitFor(r => BarOf(r) is { } b && b.Slots[1].Icon == "b_arrow" && b.Slots[6] is ("item_potion", true, _, 20),
            "the server's skills and the drug on the bar");
        var bar = BarOf(filled)!;
        // Each skill in its kind's slot: the far attack on the right button, the guard skill on key 1, no special skill.
        Assert.Equal(["b_attack", "b_arrow", "b_ironskin", "b_dash", "b_breath", "0", "item_potion"], bar.Slots.Select(x => x.Icon));
        DesktopSession.AssertInside(filled, "ShortCutBar_Container", filled.Width, filled.Height);
        s.Shoot(filled, shots, "1-bar");

        // A right click on the wolf: an arrow, and the slot sweeps through its cooldown.
        var wolf = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        (int, int)? Body(UiReportFile r) => HeadTitles.Body(r, HeadTitles.Of(r, wolf.Id));
        float life = wolf.Life;
        static bool Sweeps(UiReportFile r) => BarOf(r) is { } b && b.Slots[1] is (_, false, > 0f, _);
        // Again where the wolf stands now while no arrow has gone: a slow window may have taken the
        // first press as the target's pick alone.
        UiReportFile? sweeping = null;
        for (int i = 0; i < 4 && sweeping is null && wolf.Life >= life; i++)
        {
            var seen = s.WaitForStill(Body, "the wolf standing still on screen");
            var (wx, wy) = Body(seen)!.Value;
            // Nothing waited for after the release: the two-second sweep it starts may be over in a few slow frames.
            XScreen.Xdotool(s.Display, "mousemove", S(wx), S(wy), "sleep", "0.2", "mousedown", "3", "sleep", "0.3", "mouseup", "3");
            sweeping = s.TryWaitFor(Sweeps, TimeSpan.FromSeconds(20));
        }
        sweeping ??= s.WaitFor(Sweeps, "the arrow slot's cooldown sweep");
        s.Shoot(sweeping, shots, "2-cooldown");
        s.TryWaitFor(_ => wolf.Life < life, TimeSpan.FromSeconds(10));
        Assert.True(wolf.Life < life, $"the arrow never hit the wolf (its life {wolf.Life} of {life})");
        s.WaitFor(r => BarOf(r) is { } b && b.Slots[1] is (_, true, 0f, _), "the arrow slot usable again after its cooldown");

        // Hurt on the server; Q drinks a potion: one fewer and the life back.
        var me = world.Players().Single();
        world.Call(w => { me.Life = MathF.Round(me.MaxLife / 4); w.Send(me, w.Msg.BaseAttribRecord(me)); });
        var hurt = s.WaitFor(r => BarOf(r) is { Life: > 0 } b && b.Life <= me.MaxLife / 4 + 1, "the lowered life");
        int low = BarOf(hurt)!.Life;
        XScreen.Key(s.Display, "q");
        var healed = s.WaitFor(r => BarOf(r) is { } b && b.Life > low && b.Slots[6].Count == 19, "the potion drunk and the life up");
        s.Shoot(healed, shots, "3-drug");

        // Key 1: Iron Skin on the player, its icon over the bar. A key on a shaded slot does nothing, as
        // for a player: the key goes once the slot is lit.
        s.WaitFor(r => BarOf(r) is { } b && b.Slots[2] is (_, true, 0f, _), "Iron Skin's slot usable");
        XScreen.Key(s.Display, "1");
        var buffed = s.WaitFor(r => BarOf(r) is { } b && b.Buffs.Any(x => x.Icon == "buff_ironskin"), "Iron Skin's icon on the buff strip");
        Assert.True(buffed.Has("ShortCutBar_Container", "buff0"), "the buff slot is not reported:\n" + buffed.Text);
        s.Shoot(buffed, shots, "4-buff");
    }
}

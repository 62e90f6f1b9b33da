using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The skill window in the real desktop executable with real keys and clicks: K opens it, each slot
/// holding a skill of its own kind, the guard slot opens the guard skills, a clicked cell is the only
/// one on, the cell's menu (right button) binds F5 to Stone Ward, and F5 in the world
/// puts it into the guard slot and uses it (its cooldown shade and its buff show on the bar). On the
/// passive page the player edits the four passive slots, keeps them as preset 2 and goes back without
/// sending them; Ctrl+2 sends the preset and the main page shows the server's answer, again after the
/// client was quit and started again. Pictures go to artifacts/skill-window-play-through/.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class SkillWindowPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    // A question box is named after its kind.
    private const string Wnd = "SkillWnd_Container", Menu = "SystemMenuWnd_Container", Box = "msgboxWnd_Container", Keep = "SaveBuffCgf";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void F5_casts_the_skill_bound_in_the_skill_window_and_ctrl_2_switches_to_a_kept_passive_preset_that_a_restart_still_shows() =>
        VirtualDisplay.Required(Play);

    /// <summary>The report's bar line: each slot's icon and shade, and the shown buffs' icons.</summary>
    private static (string[] Icons, float[] Shades, string[] Buffs)? BarOf(UiReportFile r)
    {
        var line = r.Text.Split('\n').FirstOrDefault(l => l.StartsWith("bar ", StringComparison.Ordinal));
        if (line is null) return null;
        var words = line.Split(' ');
        int buffs = Array.IndexOf(words, "buffs"), life = Array.IndexOf(words, "life");
        var slots = words[1..buffs].Select(w => w.Split(':')).ToArray();
        return (slots.Select(p => p[0]).ToArray(), slots.Select(p => float.Parse(p[2], CultureInfo.InvariantCulture)).ToArray(),
            words[(buffs + 1)..(life < 0 ? words.Length : life)].Select(w => w.Split(':')[0]).ToArray());
    }

    /// <summary>The texts drawn over a control or just under it (a cell's name hangs below its picture).</summary>
    private static List<string> TextsIn(UiReportFile r, string window, string control)
    {
        var rect = r.RectOf(window, control);
        if (rect is not var (x0, y0, x1, y1)) return [];
        // Labels only: a toggle reports "on" or "off".
        return [.. r.Controls(window).Where(c => c.Name.EndsWith("Label", StringComparison.Ordinal) && c.Text.Length > 0
            && (c.X0 + c.X1) / 2 >= x0 && (c.X0 + c.X1) / 2 <= x1
            && c.Y0 >= y0 - 1 && c.Y0 <= y1 + 30).Select(c => c.Text)];
    }

    /// <summary>The main page's passive slot names, in slot order.</summary>
    private static string[] Passives(UiReportFile r) => [.. r.Controls(Wnd).Where(c => c.Name == "ViewName_Label").Select(c => c.Text)];

    private void RightClick(UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"{window} shows no {control}:\n{r.Text}");
        XScreen.Xdotool(_session.Display, "mousemove", S((x0 + x1) / 2), S((y0 + y1) / 2), "sleep", "0.1", "mousedown", "3", "sleep", "0.3", "mouseup", "3");
    }

    private UiReportFile OpenMain(string what)
    {
        XScreen.Key(_session.Display, "k");
        return _session.WaitFor(r => r.Has(Wnd, "Keyboard4") && Passives(r).Length == 4, what);
    }

    private void Play()
    {
        var s = _session;
        string shots = s.Start("skill-window-play-through", rules: FightSetUp.Steady());
        s.EnterWorld();

        // K: the main page with the server's slots, each skill in its kind's slot: the right button's far
        // attack, key 1's guard skill; no special skill is learned, so the last key slot is empty.
        var main = OpenMain("the skill window's main page");
        Assert.True(TextsIn(main, Wnd, "RightMouse").Contains("Arrow Shot Lv 1"), "the right button's slot:\n" + main.Text);
        Assert.True(TextsIn(main, Wnd, "Keyboard1").Contains("Iron Skin Lv 1"), "the guard slot:\n" + main.Text);
        Assert.True(TextsIn(main, Wnd, "Keyboard4").Contains("Empty"), "the last key slot:\n" + main.Text);
        Assert.Equal(["Toughness", "Iron Body", "Keen Eye", "None"], Passives(main));
        DesktopSession.AssertInside(main, Wnd, main.Width, main.Height);
        s.Shoot(main, shots, "1-main");

        // The guard slot opens the guard skills with Iron Skin's cell on; a click on Stone Ward's turns that
        // one on and Iron Skin's off. The right button on it opens its menu, which binds F5.
        s.ClickOn(main, Wnd, "Keyboard1");
        var guard = s.WaitFor(r => r.TextOf(Wnd, "ClassTitle_Label") == "Guard skills" && TextsIn(r, Wnd, "skbutt1").Contains("Stone Ward"),
            "the guard skills");
        Assert.Equal(("on", "off"), (guard.TextOf(Wnd, "skbutt0"), guard.TextOf(Wnd, "skbutt1")));
        s.ClickOn(guard, Wnd, "skbutt1");
        guard = s.WaitFor(r => r.TextOf(Wnd, "skbutt1") == "on", "Stone Ward's cell on");
        Assert.Equal("off", guard.TextOf(Wnd, "skbutt0"));
        s.Shoot(guard, shots, "2-guard-skills");
        RightClick(guard, Wnd, "skbutt1");
        var menu = s.WaitFor(r => r.Controls("PopupList").Any(c => c.Text == "Bind F5"), "the cell's menu");
        var bind = menu.Controls("PopupList").First(c => c.Text == "Bind F5");
        // The pointer rests on the row a moment before the press, as a player's would.
        XScreen.Xdotool(s.Display, "mousemove", S((bind.X0 + bind.X1) / 2), S((bind.Y0 + bind.Y1) / 2), "sleep", "0.3", "click", "1");
        var bound = s.WaitFor(r => TextsIn(r, Wnd, "skbutt1").Contains("F5"), "F5 on Stone Ward's cell");
        s.Shoot(bound, shots, "3-bound");

        // Closed with Escape, F5 in the world: Stone Ward goes into the guard slot (key 1) and is used there.
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Wnd, "Keyboard4"), "the skill window closed by Escape");
        XScreen.Key(s.Display, "F5");
        var cast = s.WaitFor(r => BarOf(r) is { } b && b.Icons[2] == "b_stoneward" && b.Shades[2] > 0f && b.Buffs.Contains("buff_stoneward"),
            "Stone Ward in the guard slot, cooling down, its buff on the player");
        s.Shoot(cast, shots, "4-f5-cast");

        // The passive page from the third passive slot: the third slot cleared (right button), Keen Eye into the fourth.
        main = OpenMain("the main page again");
        s.ClickOn(main, Wnd, "Passive3_Button");
        var page = s.WaitFor(r => r.Has(Wnd, "UsePassive4_Toggle") && r.Has(Wnd, "SaveBuff2_Button"), "the passive page");
        RightClick(page, Wnd, "UsePassive3_Toggle");
        s.ClickOn(page, Wnd, "UsePassive4_Toggle");
        s.ClickOn(page, Wnd, "Passive3_Button");
        var edited = s.WaitFor(r => TextsIn(r, Wnd, "UsePassive3_Toggle").Count == 0 && TextsIn(r, Wnd, "UsePassive4_Toggle").Contains("Keen Eye"),
            "the edited passive slots");
        s.Shoot(edited, shots, "5-passive-edit");
        // Kept as preset 2 after the question, then back without sending.
        s.ClickOn(edited, Wnd, "SaveBuff2_Button");
        var ask = s.WaitFor(r => r.Has(Keep, "enter_Button"), "the question to keep preset 2");
        s.ClickOn(ask, Keep, "enter_Button");
        var kept = s.WaitFor(r => !r.Has(Keep, "enter_Button"), "the question answered");
        s.ClickOn(kept, Wnd, "cancelBuff_Button");
        var back = s.WaitFor(r => r.Has(Wnd, "Keyboard4"), "the main page after Back");
        Assert.Equal(["Toughness", "Iron Body", "Keen Eye", "None"], Passives(back));
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Wnd, "Keyboard4"), "the skill window closed");

        // Ctrl+2: the preset goes to the server.
        XScreen.Key(s.Display, "ctrl+2");
        string[] preset = ["Toughness", "Iron Body", "None", "Keen Eye"];
        // The chat says which passive skills the preset holds.
        s.WaitFor(r => r.Text.Contains("Passive skills now: Toughness Iron Body  Keen Eye", StringComparison.Ordinal), "the preset's line in the chat");
        OpenMain("the main page after Ctrl+2");
        main = s.WaitFor(r => Passives(r).SequenceEqual(preset), "the preset's passive slots from the server");
        s.Shoot(main, shots, "6-preset-2");

        // Quit through the system menu and start again: the page still shows the preset's slots.
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Wnd, "Keyboard4"), "the skill window closed before quitting");
        XScreen.Key(s.Display, "Escape");
        var sys = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu");
        s.ClickOn(sys, Menu, "leave_Button");
        var quit = s.WaitFor(r => r.Has(Box, "enter_Button"), "the quit countdown");
        s.ClickOn(quit, Box, "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the quit"));
        s.EnterWorld();
        var again = OpenMain("the skill window after the restart");
        Assert.Equal(preset, Passives(again));
        DesktopSession.AssertInside(again, Wnd, again.Width, again.Height);
        s.Shoot(again, shots, "7-after-restart");
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Power;
using DevServer.World.Realm;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>
/// The guild play-throughs' steps: the steward placed in view of the entry with new roles able to
/// reach the founding's energy grade, a click on the steward, the climb by the power ball and the
/// founding through the name box.
/// </summary>
internal sealed class GuildSteps(DesktopSession s, int stewardId, float scale)
{
    public const int Steward = 10009;
    public const string Wnd = "GuildWnd_Container", Box = "CreateGuild", Bar = "ShortCutBar_Container";
    // Once a click has found the steward, the same point serves again (the player stands still beside it).
    private (int X, int Y)? _found;

    /// <summary>The steward in view of the entry, clear of the resident; new roles start with the points of the highest grade.</summary>
    public static void Place(RealmData realm)
    {
        var town = realm.Maps[1];
        town.Npcs.First(n => n.TypeID == Steward).Pos = town.Entry + new Vector3(-1, 0, 3);
        realm.Power.StartPoints = realm.Power.Grades.Max(g => g.Low);
    }

    /// <summary>
    /// Clicks the steward's body until the condition holds, within a dozen tries: its title shows only
    /// while it speaks or is pointed at, so the point is taken from its name or its words, or where a
    /// click found it before. Null when no try brought the condition.
    /// </summary>
    public UiReportFile? ClickSteward(Func<UiReportFile, bool> until)
    {
        for (int tries = 0; tries < 12; tries++)
        {
            int x, y;
            var r = s.TryWaitFor(q => Title(q) is not null || _found is not null, TimeSpan.FromSeconds(5));
            if (r is null) continue;
            if (Title(r) is { } n)
            {
                bool pop = n.Pop;
                (x, y) = ((n.Rect.Item1 + n.Rect.Item3) / 2, n.Rect.Item4 + (int)(((pop ? 110 : 36) + 20 + 12 * (tries % 4)) * scale));
            }
            else (x, y) = _found!.Value;
            XScreen.Xdotool(s.Display, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "sleep", "0.1", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
            if (s.TryWaitFor(until, TimeSpan.FromSeconds(4)) is { } got) { _found = (x, y); return got; }
        }
        return null;
    }

    private ((int, int, int, int) Rect, bool Pop)? Title(UiReportFile r)
    {
        if (HeadTitles.Of(r, stewardId) is not { } h) return null;
        if (r.RectOf(h, "Name_Label") is { } name) return (name, false);
        return r.RectOf(h, "PopLabel") is { } pop ? (pop, true) : null;
    }

    /// <summary>The power ball's up button climbs to the grade, one grade a click, each waited for on the server.</summary>
    public void ClimbTo(PlayerEntity local, int grade)
    {
        var hud = s.WaitFor(r => r.Has(Bar, "powerUp_Button") && r.TextOf(Bar, "power_Label") == "Master", "the power ball with the fifth grade in reach");
        for (int g = local.PowerLevel; g < grade; g++)
        {
            s.ClickOn(hud, Bar, "powerUp_Button");
            int from = g;
            s.WaitFor(_ => local.PowerLevel > from, $"the energy grade above {from} on the server");
        }
        Assert.Equal(grade, local.PowerLevel);
    }

    /// <summary>A click on the steward opens the name box; the name typed and entered founds the guild, whose window opens.</summary>
    public UiReportFile Found(PlayerEntity local, string guild, string shots)
    {
        var box = ClickSteward(q => q.Has(Box, "EnterButton"));
        Assert.True(box != null, "clicking the steward opened no name box");
        s.Shoot(box!, shots, "2-name-box");
        s.ClickOn(box!, Box, "putin_TextBox");
        // The box takes the typing once the click has given it the focus.
        s.AfterFrames(3, "the name box focused by the click");
        XScreen.Type(s.Display, guild);
        var typed = s.WaitFor(q => q.Has(Box, "EnterButton") && q.Text.Contains(guild, StringComparison.Ordinal), "the guild's name typed in the box");
        s.ClickOn(typed, Box, "EnterButton");
        return s.WaitFor(r => r.TextOf(Wnd, "partyname_Label") == guild && HeadTitles.Of(r, local.Id) is { } h
                && (r.TextOf(h, "Guild_Label") ?? "").Contains(guild, StringComparison.Ordinal),
            "the guild window and the guild's name over the founder's head");
    }
}

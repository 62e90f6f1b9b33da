using System.Globalization;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>
/// The NPC talk window of a report: play-throughs click an NPC's body under its head title, and find and
/// click the talk's option rows by their text.
/// </summary>
internal static class NpcTalk
{
    public const string Window = "NpcTalkWnd_Container";

    /// <summary>The option row of the NPC talk showing the text; null when the talk does not show it.</summary>
    public static UiReportFile.Control? Row(UiReportFile r, string text) =>
        r.Controls(Window).Where(c => c.Text == text).Select(c => (UiReportFile.Control?)c).FirstOrDefault();

    /// <summary>Clicks the middle of the row showing the text; the talk must show it.</summary>
    public static void ClickRow(VirtualDisplay display, UiReportFile r, string text)
    {
        var c = Row(r, text) ?? throw new InvalidOperationException($"the talk shows no row {text}:\n{r.Text}");
        XScreen.Click(display, (c.X0 + c.X1) / 2, (c.Y0 + c.Y1) / 2);
    }

    /// <summary>
    /// The town's NPCs for a quest play-through standing at <paramref name="entry"/>: the elder and the
    /// smith where its clicks find them, the others out of their way, each on a spot of its own (NPCs
    /// piled on one spot draw as one figure under a doubled name).
    /// </summary>
    public static void PlaceForQuests(DevServer.World.Realm.RealmMap town, System.Numerics.Vector3 entry)
    {
        foreach (var npc in town.Npcs)
            npc.Pos = entry + npc.TypeID switch
            {
                10001 => new System.Numerics.Vector3(3, 0, 5),
                10002 => new System.Numerics.Vector3(6, 0, 3),
                10003 => new System.Numerics.Vector3(-2, 0, 9),
                10009 => new System.Numerics.Vector3(-6, 0, 9),
                10056 => new System.Numerics.Vector3(2, 0, 12),
                _ => new System.Numerics.Vector3(-4, 0, 13),
            };
    }

    /// <summary>Fails when two NPCs on the screen show their names on one spot, or one NPC twice (a report of a settled view).</summary>
    public static void AssertNamesApart(UiReportFile r)
    {
        var names = HeadTitles.All(r).Where(h => h.StartsWith("npc_", StringComparison.Ordinal) && HeadTitles.OnScreen(r, h))
            .Select(h => (Name: r.TextOf(h, "Name_Label"), Rect: r.RectOf(h, "Name_Label")!.Value)).ToList();
        Assert.Equal(names.Count, names.Select(n => n.Name).Distinct().Count());
        foreach (var a in names)
            foreach (var b in names.Where(b => b.Name != a.Name))
                Assert.False(Math.Abs(a.Rect.Item1 - b.Rect.Item1) < 40
                    && Math.Abs(a.Rect.Item2 - b.Rect.Item2) < 20, $"{a.Name} and {b.Name} are drawn on one spot, {a.Rect} and {b.Rect}");
    }

    /// <summary>A point on the body of the NPC of that name, under its head title; null while the title is not drawn.</summary>
    public static (int, int)? Body(UiReportFile r, string name)
    {
        if (HeadTitles.Named(r, name, "npc_") is not { } h || r.RectOf(h, "Name_Label") is not { } n) return null;
        return ((n.Item1 + n.Item3) / 2, n.Item4 + 70);
    }

    /// <summary>Clicks the NPC's body until its window shows.</summary>
    public static UiReportFile ClickNpc(DesktopSession s, string name, Func<UiReportFile, bool> opened, string what)
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(40); DateTime.UtcNow < until;)
        {
            var r = s.WaitFor(x => Body(x, name) is not null, name + " on screen");
            if (opened(r)) return r;
            var (x, y) = Body(r, name)!.Value;
            XScreen.Xdotool(s.Display, "mousemove", S(x), S(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            if (s.TryWaitFor(opened, TimeSpan.FromSeconds(6)) is { } done) return done;
        }
        return s.WaitFor(opened, what);
    }

    /// <summary>Talks to the NPC and picks the row of its talk that opens the service, until the condition holds.</summary>
    public static UiReportFile Service(DesktopSession s, string npc, string row, Func<UiReportFile, bool> done, string what)
    {
        var talk = ClickNpc(s, npc, r => Row(r, row) is not null || done(r), what + ": the talk");
        if (done(talk)) return talk;
        for (int i = 0; i < 4; i++)
        {
            var r = s.WaitFor(x => Row(x, row) is not null || done(x), what);
            if (done(r)) return r;
            ClickRow(s.Display, r, row);
            if (s.TryWaitFor(done, TimeSpan.FromSeconds(8)) is { } ok) return ok;
        }
        return s.WaitFor(done, what);
    }

    /// <summary>Writes the package's settings into the client's data folder with the NPCs' names shown: a name says where its NPC stands.</summary>
    public static void ShowNames(DesktopSession s)
    {
        var settings = File.ReadAllText(Path.Combine(s.Repo, "src", "Client.Desktop", "package", "config", "clientcfg.xml"));
        DesktopSession.Write(Path.Combine(s.Data, "config", "clientcfg.xml"),
            settings.Replace("</root>", "  <item name=\"ShowNPCName\" value=\"1\"/>\n</root>"));
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}

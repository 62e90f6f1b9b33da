using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Chat in the real desktop executable with a second player of the development server's world
/// beside the user's: its nearby "hello" shows in the chat box and over its head, private lines go
/// both ways through the typed command, accented and Chinese letters typed reach the input and go
/// out as typed, and its item link, clicked, opens the item's card.
/// Pictures go to artifacts/chat-play-through-WxH/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class ChatPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);
    private const int SecondID = 19980;
    private const string Box = "ChatArea_Container", History = "showChat_Text";

    private sealed class SinkLink : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Two_players_talk_nearby_and_privately_and_an_item_link_opens_its_card(int width, int height) =>
        VirtualDisplay.Required(() => Play(width, height));

    private void Play(int width, int height)
    {
        var s = _session;
        s.Size = $"{width}x{height}";
        string shots = s.Start($"chat-play-through-{width}x{height}", width, height);
        var world = s.WorldServer!.World;
        var town = s.EnterWorld();
        var at = town.World!.Value.Position!.Value;
        var local = new[] { 10010, 10020, 10030 }.Select(world.Player).First(p => p is { State: PlayerState.InWorld })!;

        var link = new SinkLink();
        world.PostAdmit(link, new RoleInfo { RoleId = SecondID, Name = "Bravo", Level = 3, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        // Its walk follows its entry, once the world has taken it in.
        s.WaitFor(_ => world.Player(SecondID) is not null, "the second player in the world");
        world.Post(link, new tagNC_MouseWalk { srcPos = world.Player(SecondID)!.Pos, dstPos = at + new Vector3(1.5f, 0, 0.5f) });
        s.WaitFor(r => r.Text.Contains("window player_female_" + SecondID + "_HeadInfo\nHP_ProgressBar"), "the second player drawn beside the player");

        // Nearby: the line in the chat box, the bubble over the speaker.
        world.Post(link, new tagNC_Say { Message = "hello" });
        var hello = s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains("Bravo[/url]: hello")
            && r.Controls("player_female_" + SecondID + "_HeadInfo").Any(c => c.Name == "PopLabel" && c.Text == "hello"),
            "the nearby line in the chat box and the bubble over the speaker");
        s.Shoot(hello, shots, "1-hello");

        // Private, both ways: Bravo whispers; the player opens the input with Return and answers by the command.
        world.Post(link, new tagNC_Say { Message = "/w " + local.Info.Name + " psst" });
        s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains("Bravo[/url]: psst"), "the private line from Bravo");
        XScreen.Key(s.Display, "Return");
        s.WaitFor(r => r.Has(Box, "chatInput_Input"), "the chat input open");
        // The Return that opened it has been taken in: what is typed now goes into the input.
        s.AfterFrames(2, "the chat input taking the typing");
        XScreen.Type(s.Display, "/w Bravo see you");
        XScreen.Key(s.Display, "Return");
        // The echo comes only once the server has found Bravo and delivered the line.
        var answered = s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains("[url=ksBravo]Bravo[/url]: see you"), "the private answer's echo");
        s.Shoot(answered, shots, "2-private");

        // Letters beyond the keyboard's own (as an input method or a layout gives them) reach the box
        // and the line goes out as typed, over the speaker's head too.
        const string Foreign = "café 你好";
        // The input opens again ready to answer Bravo; the player clears it to talk nearby, and the
        // channel follows the line back to Say.
        XScreen.Key(s.Display, "Return");
        s.WaitFor(r => r.TextInside(Box, "chatInput_Input") == "/w Bravo " && r.TextInside(Box, "chatChannel_Button") == "Whisper",
            "the chat input open again, ready to whisper to Bravo");
        XScreen.Xdotool(s.Display, "key", "ctrl+a", "BackSpace");
        s.WaitFor(r => r.Has(Box, "chatInput_Input") && r.TextInside(Box, "chatInput_Input") == null && r.TextInside(Box, "chatChannel_Button") == "Say",
            "the cleared input back on Say");
        XScreen.Type(s.Display, Foreign);
        var typed = s.WaitFor(r => r.TextInside(Box, "chatInput_Input") == Foreign, "the accented and Chinese letters in the chat input");
        s.Shoot(typed, shots, "3-typed-letters");
        XScreen.Key(s.Display, "Return");
        string own = HeadTitles.Of(typed, local.Id)!;
        // The line comes back from the server: the box shows what went out.
        var said = s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains("[/url]: " + Foreign)
            && r.Controls(own).Any(c => c.Name == "PopLabel" && c.Text == Foreign), "the line said in the chat box and over the player's head");
        s.Shoot(said, shots, "4-said");

        // An item link from Bravo to its own sword (by serial, as a client writes it): clicking it asks
        // the server and opens the card with the sword's own figures.
        s.WaitFor(_ => world.Items.Of(SecondID).In(EItemConType.Bag).Any(i => i.TypeId == 1101), "Bravo's sword in its bag");
        var sword = world.Items.Of(SecondID).In(EItemConType.Bag).First(i => i.TypeId == 1101);
        var figures = world.Items.Data(sword, sword.Slot, ERoleSex.ERS_Woman);
        string key = "te" + sword.Serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string itemLine = "[url=" + key + "][Iron Sword][/url]";
        world.Post(link, new tagNC_Say { Message = itemLine });
        // Before any click the link reads by the name Bravo's client wrote: this client holds nothing of that serial.
        var linked = s.WaitFor(r => r.TextOf(Box, History) is { } t && t.Contains(itemLine), "the item link, named, in the chat box");
        // The report names the point of each link on the history's text: the click goes there.
        var spot = linked.Controls(Box).First(c => c.Name == "link" && c.Text == key);
        UiReportFile? card = null;
        for (int tries = 0; tries < 5 && card == null; tries++)
        {
            XScreen.Click(s.Display, spot.X0, spot.Y0);
            card = s.TryWaitFor(r => r.Controls(Client.Tooltip.TooltipFrame.ItemLayout).Any(c => c.Text.Contains("Iron Sword")), TimeSpan.FromSeconds(2));
        }
        Assert.True(card != null, "clicking the item link opened no item card");
        s.Shoot(card!, shots, "5-item-card");
        output.WriteLine(card!.Text);
        var cardLines = card!.Controls(Client.Tooltip.TooltipFrame.ItemLayout).Select(c => c.Text).ToList();
        string damage = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Damage {figures.DamageLow}-{figures.DamageHigh}");
        string durability = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Durability {figures.Durability}/");
        Assert.Contains(cardLines, t => t.Contains(damage, StringComparison.Ordinal));
        Assert.Contains(cardLines, t => t.Contains(durability, StringComparison.Ordinal));
        Assert.True(figures.DamageHigh > 0, "the linked sword has no damage of its own");
    }

    public void Dispose() => _session.Dispose();
}

using Client.Tests.Net;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Two real desktop clients whisper both ways through the typed command: each reads the other's line
/// by the sender's name and its own as sent "To" the partner. After Return has sent a line the keys
/// are the game's again (Escape opens the system menu), and the help has its pages on chat and the
/// rest of playing together. The first window is 1280x720, the second 1024x768.
/// Pictures go to artifacts/whisper-play-through/.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WhisperPlayThroughTests(ITestOutputHelper output) : TwoClientPlayThrough(output, Budget)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(300);
    private const string Chat = "ChatArea_Container", History = "showChat_Text", Menu = "SystemMenuWnd_Container", Help = "HelpWnd_Container";

    [SkippableFact]
    public void A_whisper_goes_both_ways_with_the_right_names_and_a_sent_line_gives_the_keys_back() =>
        VirtualDisplay.Required(Play);

    private static bool Says(UiReportFile r, string text) => r.TextOf(Chat, History) is { } t && t.Contains(text, StringComparison.Ordinal);

    private static void Whisper(DesktopSession s, string line)
    {
        XScreen.Key(s.Display, "Return");
        s.WaitFor(r => r.Has(Chat, "chatInput_Input"), "the chat input open");
        // The Return that opened the input is not also taken as the send: once it has been taken in, what is typed goes into the input.
        s.AfterFrames(2, "the chat input taking the typing");
        XScreen.Type(s.Display, line);
        XScreen.Key(s.Display, "Return");
    }

    private void Play()
    {
        string shots = _first.Start("whisper-play-through", roles: store => CreateBravo(store));
        JoinSecond();
        var world = _first.WorldServer!.World;
        _first.EnterWorld();
        EnterSecond();
        var me = new[] { 10010, 10020, 10030 }.Select(world.Player).First(p => p is { State: PlayerState.InWorld })!.Info.Name;
        string to = DesktopSession.Text("ChatShow_PvtTo");

        // Bravo whispers: the first reads it from Bravo, Bravo reads it as sent to the first.
        Whisper(_second, "/w " + me + " hello from Bravo");
        var got = _first.WaitFor(r => Says(r, "[url=ksBravo]Bravo[/url]: hello from Bravo"), "Bravo's whisper by Bravo's name");
        Assert.DoesNotContain(to + "[url=ksBravo]", got.TextOf(Chat, History)!, StringComparison.Ordinal);
        var sent = _second.WaitFor(r => Says(r, to + "[url=ks" + me + "]" + me + "[/url]: hello from Bravo"), "Bravo's own whisper as sent to the first");
        _first.Shoot(got, shots, "1-whisper-received");
        _second.Shoot(sent, shots, "2-whisper-sent");

        // The answer the other way.
        Whisper(_first, "/w Bravo back to you");
        var answer = _second.WaitFor(r => Says(r, "[url=ks" + me + "]" + me + "[/url]: back to you"), "the answer by the first's name");
        var echo = _first.WaitFor(r => Says(r, to + "[url=ksBravo]Bravo[/url]: back to you"), "the first's own answer as sent to Bravo");
        _second.Shoot(answer, shots, "3-answer-received");
        _first.Shoot(echo, shots, "4-answer-sent");

        // The line sent, Escape is the game's: the system menu opens, and closes again.
        XScreen.Key(_first.Display, "Escape");
        var menu = _first.WaitFor(r => r.Has(Menu, "resume_Button"), "the system menu after Escape");
        _first.Shoot(menu, shots, "5-escape-after-sending");
        XScreen.Key(_first.Display, "Escape");
        _first.WaitFor(r => !r.Has(Menu, "resume_Button"), "the system menu closed");

        // The help lists its pages on playing together, in both windows.
        foreach (var s in new[] { _first, _second })
        {
            XScreen.Key(s.Display, "F1");
            var help = s.WaitFor(r => new[] { "Quests", "Chat", "Team", "Guild", "Friends" }.All(page => r.Controls(Help).Any(c => c.Text == page)),
                "the help listing its pages on quests, chat, team, guild and friends");
            DesktopSession.AssertInside(help, Help, help.Width, help.Height);
            s.Shoot(help, shots, s == _first ? "6-help-1280x720" : "7-help-1024x768");
            XScreen.Key(s.Display, "Escape");
        }
    }
}

using System.Diagnostics;
using DevServer.World.BagLock;
using DevServer.World.Entities;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The bag password in the real desktop executable on a virtual display, with real keys and clicks:
/// the bag's lock toggle opens the password window, a password typed twice locks the bag on the
/// server; after quitting, a start at another window size finds the bag locked, a wrong password
/// leaves it so and the right one unlocks it. Pictures go to artifacts/bag-password-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class BagPasswordPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Bag = "BagWnd_Container", Wnd = "BagPasswordWnd_Container", Menu = "SystemMenuWnd_Container", Password = "sesame7";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    private readonly DesktopSession _session = new(output, Budget);

    public void Dispose() => _session.Dispose();

    [SkippableFact]
    public void A_password_set_in_the_bag_locks_it_across_a_restart_until_it_is_typed_again() => VirtualDisplay.Required(Play);

    private BagLockArea Area => _session.WorldServer!.World.Areas.OfType<BagLockArea>().Single();

    private int Role() => _session.WorldServer!.World.Players().First(p => p.State == PlayerState.InWorld).Info.RoleId;

    private void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for " + what);
            Thread.Sleep(100);
        }
    }

    private UiReportFile OpenWindow(string what)
    {
        XScreen.Key(_session.Display, "b");
        var bag = _session.WaitFor(r => r.Has(Bag, "Lock_Toggle"), "the bag " + what);
        _session.ClickOn(bag, Bag, "Lock_Toggle");
        return _session.WaitFor(r => r.Has(Wnd, "Unlock_Button"), "the password window " + what);
    }

    /// <summary>Types the text into the open box of the kind (again when a busy frame lost a key) and presses OK.</summary>
    private void Type(string box, string text)
    {
        var s = _session;
        for (int i = 0; ; i++)
        {
            var open = s.WaitFor(r => r.Has(box, "putin_TextBox"), "the " + box + " box");
            s.ClickOn(open, box, "putin_TextBox");
            s.AfterFrames(3, "the " + box + " box focused by the click");
            XScreen.Key(s.Display, "ctrl+a");
            XScreen.Key(s.Display, "BackSpace");
            XScreen.Type(s.Display, text);
            if (s.TryWaitFor(r => r.TextInside(box, "putin_TextBox") == new string('*', text.Length), TimeSpan.FromSeconds(3)) is { } typed)
            {
                Assert.DoesNotContain(text, typed.Text, StringComparison.Ordinal);
                s.ClickOn(typed, box, "EnterButton");
                return;
            }
            Assert.True(i < 3, $"the {box} box never showed {text.Length} masked characters");
        }
    }

    private void Play()
    {
        var s = _session;
        string shots = s.Start("bag-password-play-through");
        s.EnterWorld();
        int role = Role();
        var wnd = OpenWindow("before a password");
        s.Shoot(wnd, shots, "1-window");
        s.ClickOn(wnd, Wnd, "Setup_Button");
        Type("SetPsdFirst", Password);
        var again = s.WaitFor(r => r.Has("SetPsdSecond", "putin_TextBox"), "the second entry");
        s.Shoot(again, shots, "2-typed-twice");
        Type("SetPsdSecond", Password);
        Until(() => Area.IsLocked(role) && Area.HasPassword(role), "the bag locked on the server");

        // Quit, start again at another window size: the bag comes back locked.
        XScreen.Key(s.Display, "Escape");
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu");
        s.ClickOn(menu, Menu, "leave_Button");
        var box = s.WaitFor(r => r.Has("msgboxWnd_Container", "enter_Button"), "the quit countdown");
        s.ClickOn(box, "msgboxWnd_Container", "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the quit"));
        s.NewDisplay(1024, 768);
        s.Size = "1024x768";
        s.EnterWorld();
        Until(() => Area.IsLocked(role), "the bag locked after the restart");
        wnd = OpenWindow("after the restart");
        DesktopSession.AssertInside(wnd, Wnd, wnd.Width, wnd.Height);
        s.Shoot(wnd, shots, "3-locked-1024x768");

        // A wrong password leaves it locked; the right one opens it.
        s.ClickOn(wnd, Wnd, "Unlock_Button");
        Type("OpenBagPsd", "wrong");
        s.WaitFor(r => r.Text.Contains(DesktopSession.Text("ItemMsgError153"), StringComparison.Ordinal), "the wrong password refused");
        Assert.True(Area.IsLocked(role));
        var bag = s.WaitFor(r => r.Has(Bag, "Lock_Toggle"), "the bag");
        s.ClickOn(bag, Bag, "Lock_Toggle");
        wnd = s.WaitFor(r => r.Has(Wnd, "Unlock_Button"), "the password window again");
        s.ClickOn(wnd, Wnd, "Unlock_Button");
        Type("OpenBagPsd", Password);
        Until(() => !Area.IsLocked(role), "the bag unlocked on the server");
        var open = s.WaitFor(r => r.Text.Contains(DesktopSession.Text("ItemMsgUnLock"), StringComparison.Ordinal), "the unlocked message");
        s.Shoot(open, shots, "4-unlocked");
        Assert.DoesNotContain(s.Printed(), l => l.Contains(Password, StringComparison.Ordinal));
    }
}

/*
 * Runs a real client and an in-process server world together and plays the bag lock from login to
 * a changed password. The world is held: it steps only in a callback on each host frame, so
 * requests and answers move on only while the test runs frames. The test clicks the window's
 * buttons, answers the input boxes in turn, then compares the client's role state with the
 * server's lock area. Screen-centre texts collect in one list and log lines from both sides in
 * another, which is searched for passwords at the end.
 */
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.BagLock;
using DevServer.World.Realm;
using DevServer.World.Service;
using Engine.Core;

namespace Client.Tests.InWorld;

/// <summary>
/// The bag password against the development server: the lock toggle opens the password window, whose
/// chains set, unlock and change the password; two different entries, an empty one and a wrong current
/// password change nothing, and no password reaches a log on either side.
/// </summary>
public sealed class BagPasswordInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<string> _log = [];
    private readonly List<string> _centre = [];
    private readonly Log.Receiver _receiver;

    public BagPasswordInWorldTests()
    {
        _world = new WorldHost(RealmLoader.Load(SampleRealmTests.Asset), _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
        // The previous sink is kept and called after recording, so the server's own logging goes
        // on as before.
        var serverLog = _world.World.Log;
        _world.World.Log = l => { _log.Add(l); serverLog(l); };
        _receiver = (_, message, _) => { lock (_log) _log.Add(message); };
        Log.AddReceiver(_receiver);
    }

    /// <summary>
    /// The receiver goes first, because the log is static and would otherwise keep calling into a
    /// finished test. The world goes before the harness whose gate and roles it was built on.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        _world.Dispose();
        _h.Dispose();
    }

    private BagLockArea Area => _world.World.Areas.OfType<BagLockArea>().Single();
    /// <summary>
    /// The client's view of the lock; Area.IsLocked is the server's. Tests check both, since the
    /// client's changes only once the server's answer arrives.
    /// </summary>
    private static bool Locked => RoleMgr.Instance.LocalPlayer!.GetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass);
    private int Role => RoleMgr.Instance.LocalPlayer!.ID;

    /// <summary>Types the text into the newest box of the kind and answers OK.</summary>
    private static void Answer(GameMsgFrameType kind, string text)
    {
        // The newest box is taken because a chain that starts over raises another box of the same
        // kind.
        var box = Assert.IsType<MsgInputBox>(GameFrameMgr.Instance.MessageBoxes.Last(b => b.FrameType == kind));
        box.Input!.Value = text;
        box.OnOkClick(null!);
    }

    private PocketEncryptFrame OpenWindow()
    {
        _h.Click("Lock_Toggle");
        var frame = Assert.IsType<PocketEncryptFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.PocketEncryptFrame));
        Assert.True(frame.IsVisible());
        return frame;
    }

    /// <summary>
    /// Each frame also steps the world, so a few frames give a request time to reach the server and
    /// be answered.
    /// </summary>
    private void Frames(int n = 5)
    {
        for (int i = 0; i < n; i++) _h.Host.RunFrame();
    }

    [Fact]
    public void The_lock_window_sets_unlocks_and_changes_the_password_the_server_keeps()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        // Only texts shown from here on are collected, so the list is empty until the first
        // refusal below.
        CombatSysUtil.Instance.CenterSink = _centre.Add;
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        Frames();

        // Unlocked: set and change, not unlock.
        var frame = OpenWindow();
        Assert.Equal((true, true, false), (frame.SetupButton!.IsEnabled, frame.ModifyButton!.IsEnabled, frame.UnlockButton!.IsEnabled));

        // An empty entry and two different entries are refused here; the chain starts over each time.
        _h.Click("Setup_Button");
        Assert.False(frame.IsVisible());
        Answer(GameMsgFrameType.SetPsdFirst, "");
        Assert.Equal(StringTable.Instance["ItemMsgError_PsdLength"], _centre[^1]);
        // No button is clicked again: the refused empty entry has already raised a new first box.
        Answer(GameMsgFrameType.SetPsdFirst, "open-sesame");
        // Differs from the first entry only in the case of its last letter, so the comparison must
        // be case-sensitive.
        Answer(GameMsgFrameType.SetPsdSecond, "open-sesamE");
        Assert.Equal(StringTable.Instance["ItemMsgError_DoublePsdDiff"], _centre[^1]);
        // Gives a wrongly sent request time to arrive, so that the missing password on the server
        // means something.
        Frames();
        Assert.False(Area.HasPassword(Role));
        Answer(GameMsgFrameType.SetPsdFirst, "open-sesame");
        Answer(GameMsgFrameType.SetPsdSecond, "open-sesame");
        // Setting a password also locks the bag at once; no separate lock step follows.
        _h.Until(() => Locked, "the bag locked");
        Assert.True(Area.IsLocked(Role));
        Assert.Equal(StringTable.Instance["ItemMsgLock"], _centre[^1]);

        // Locked: only unlock; a wrong password keeps it locked.
        frame = OpenWindow();
        Assert.Equal((false, false, true), (frame.SetupButton!.IsEnabled, frame.ModifyButton!.IsEnabled, frame.UnlockButton!.IsEnabled));
        _h.Click("Unlock_Button");
        Answer(GameMsgFrameType.OpenBagPsd, "guess");
        _h.Until(() => _centre[^1] == StringTable.Instance["ItemMsgError153"], "the wrong password refused");
        Assert.True(Locked && Area.IsLocked(Role));
        // Each attempt starts again from the toggle, since choosing an action closes the lock
        // window.
        _h.Click("Lock_Toggle");
        _h.Click("Unlock_Button");
        Answer(GameMsgFrameType.OpenBagPsd, "open-sesame");
        _h.Until(() => !Locked, "the bag unlocked");
        Assert.False(Area.IsLocked(Role));

        // A change with a wrong current password is refused by the server; with the right one it takes.
        OpenWindow();
        _h.Click("Modify_Button");
        // The boxes ask for the current password, the new one and the new one again. The two new
        // entries match, so the chain completes and the wrong current password is left for the
        // server to refuse.
        Answer(GameMsgFrameType.ModPsdFirst, "guess");
        Answer(GameMsgFrameType.ModPsdSecond, "new-door");
        Answer(GameMsgFrameType.ModPsdThird, "new-door");
        _h.Until(() => _centre[^1] == StringTable.Instance["ItemMsgError150"], "the change refused");
        Assert.False(Locked || Area.IsLocked(Role));
        _h.Click("Lock_Toggle");
        _h.Click("Modify_Button");
        Answer(GameMsgFrameType.ModPsdFirst, "open-sesame");
        Answer(GameMsgFrameType.ModPsdSecond, "new-door");
        Answer(GameMsgFrameType.ModPsdThird, "new-door");
        // The bag was unlocked just before, so becoming locked shows that the change was accepted:
        // like setting, changing locks the bag.
        _h.Until(() => Locked, "the bag locked with the new password");
        _h.Click("Lock_Toggle");
        _h.Click("Unlock_Button");
        Answer(GameMsgFrameType.OpenBagPsd, "open-sesame");
        // The same text was shown for the earlier wrong guess, but the refused change has since
        // put another text last, so this wait cannot end on the old one.
        _h.Until(() => _centre[^1] == StringTable.Instance["ItemMsgError153"], "the old password refused");
        _h.Click("Lock_Toggle");
        _h.Click("Unlock_Button");
        Answer(GameMsgFrameType.OpenBagPsd, "new-door");
        _h.Until(() => !Locked, "unlocked with the new password");

        // The list has been filling since the constructor, so login and every refused or accepted
        // attempt are covered. Parts of the passwords are searched for, which also finds them
        // inside longer lines.
        lock (_log)
            Assert.DoesNotContain(_log, l => l.Contains("sesame", StringComparison.Ordinal)
                || l.Contains("new-door", StringComparison.Ordinal) || l.Contains("guess", StringComparison.Ordinal));
    }
}

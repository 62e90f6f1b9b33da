using DevServer.World.Bots;
using DevServer.World.Social;

namespace DevServer.Tests.World;

/// <summary>Friends and black lists over the gate with three scripted clients: requests and answers, the lists, the login notices, black-listing and the
/// private chat it stops.</summary>
[Collection(NetCollection.Name)]
public sealed class SocialTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly BotClient _a, _b, _c;
    private readonly int _aId, _bId, _cId;

    public SocialTests()
    {
        _a = _h.Entered(0);
        _b = _h.Entered(1);
        _c = _h.Entered(2);
        (_aId, _bId, _cId) = (_h.RoleIds["player"], _h.RoleIds["second"], _h.RoleIds["third"]);
        // Takes the packets of entering the world off each client, so that a test's first read
        // starts after them.
        foreach (var bot in new[] { _a, _b, _c }) _h.Sync(bot);
    }

    public void Dispose() => _h.Dispose();

    private void Click(BotClient bot, int key, int id)
    {
        bot.Send(new tagNC_Click { Window = WindowClass.WINDOW_RELATION, Key = key, ClickedId = id }.WithCommand());
        _h.StepAfter(1);
    }

    /// <summary>
    /// What the sync returns besides the wanted message is lost. To look for two kinds in one
    /// batch, keep the result of a single sync instead of calling this twice.
    /// </summary>
    private List<T> Got<T>(BotClient bot, ServerMessage id) where T : tagNetCmd =>
        [.. _h.Sync(bot).Where(p => p.Command == (ushort)id).Select(p => p.Read<T>())];

    /// <summary>
    /// Requires exactly one list in reply. The sync also swallows waiting notices, so read those
    /// before calling this.
    /// </summary>
    private List<tagFriendInfo> List(BotClient bot)
    {
        Click(bot, SocialArea.KeyList, 0);
        return Assert.Single(Got<tagNS_SendFriendList>(bot, ServerMessage.SM_RELATIONLIST)).FriendInfo;
    }

    /// <summary>
    /// The request carries the asker's full role id and its serial id; the answer sends the serial
    /// id back. The notices that follow the acceptance stay unread for the caller.
    /// </summary>
    private void Befriend(BotClient asker, int askerId, BotClient asked)
    {
        Click(asker, SocialArea.KeyAddFriend, Serial(RoleOf(asked)));
        var req = Assert.Single(Got<tagNC_RoleMakeFriend>(asked, ServerMessage.SM_REQUESTRELATION));
        Assert.Equal((askerId, askerId / 10), (req.DestRoleID, req.SerialID));
        Click(asked, SocialArea.KeyAccept, req.SerialID);
    }

    private int RoleOf(BotClient bot) => _h.RoleIds[bot.Name];

    /// <summary>
    /// Loses nothing while role ids are multiples of ten: role 70 has serial 7.
    /// </summary>
    private static int Serial(int roleId) => roleId / 10;

    private void Whisper(BotClient from, string to, string text)
    {
        from.Send(new tagNC_Say { Message = "/w " + to + " " + text }.WithCommand());
        _h.StepAfter(1);
    }

    [Fact]
    public void A_request_accepted_makes_friends_both_ways_who_hear_each_others_logins_and_logouts()
    {
        // Refused or unknown answers change nothing.
        Click(_b, SocialArea.KeyAccept, Serial(_aId));
        Click(_a, SocialArea.KeyAddFriend, Serial(_aId));
        Click(_a, SocialArea.KeyAddFriend, 0);
        Assert.Empty(List(_a));
        Assert.Empty(Got<tagNC_RoleMakeFriend>(_b, ServerMessage.SM_REQUESTRELATION));

        Click(_a, SocialArea.KeyAddFriend, Serial(_bId));
        Assert.Single(Got<tagNC_RoleMakeFriend>(_b, ServerMessage.SM_REQUESTRELATION));
        Click(_b, SocialArea.KeyRefuse, Serial(_aId));
        Assert.Empty(Got<tagNS_RoleMakeFriend>(_a, ServerMessage.SM_RELATION));
        Assert.Empty(List(_b));

        Befriend(_a, _aId, _b);
        var toA = Assert.Single(Got<tagNS_RoleMakeFriend>(_a, ServerMessage.SM_RELATION));
        Assert.Equal((Serial(_bId), 0, true), (toA.DestRoleID, toA.TypeID, toA.bOnline));
        Assert.Equal(Serial(_aId), Assert.Single(Got<tagNS_RoleMakeFriend>(_b, ServerMessage.SM_RELATION)).DestRoleID);
        var listed = Assert.Single(List(_a));
        Assert.Equal((Serial(_bId), (byte)0, true), (listed.dwFriendID, listed.nType, listed.bOnline));
        // Asking again, or accepting the old request again, adds nothing.
        Click(_a, SocialArea.KeyAddFriend, Serial(_bId));
        Click(_b, SocialArea.KeyAccept, Serial(_aId));
        Assert.Empty(Got<tagNC_RoleMakeFriend>(_b, ServerMessage.SM_REQUESTRELATION));
        Assert.Single(List(_b));

        // A map change is no coming online: the friend hears nothing of it.
        _h.ChangeMap(_b, WorldFixtures.ToField, new System.Numerics.Vector3(6, 0, 6));
        _h.ChangeMap(_b, WorldFixtures.ToTown, new System.Numerics.Vector3(32, 0, 4));
        var heard = _h.Sync(_a);
        Assert.DoesNotContain(heard, p => p.Command is (ushort)ServerMessage.SM_LOGINTOFRIEND or (ushort)ServerMessage.SM_LOGOUTTOFRIEND);

        // The second leaves and comes back: the first hears both; the third, no friend, neither.
        var leaving = _h.World.Player(_bId)!.Link;
        _b.Dispose();
        // The gate hears the socket close on its own thread; the world's next ticks let the role go.
        Assert.True(SpinWait.SpinUntil(() => leaving.IsClosed, BotClient.Wait), "the gate heard the second's socket close");
        _h.Steps(3);
        Assert.Equal(Serial(_bId), Assert.Single(Got<tagNS_LogoutToFriend>(_a, ServerMessage.SM_LOGOUTTOFRIEND)).RoleID);
        Assert.False(Assert.Single(List(_a)).bOnline);
        var again = _h.Entered(1);
        _h.Sync(again);
        Assert.Equal(Serial(_bId), Assert.Single(Got<tagNS_LoginToFriend>(_a, ServerMessage.SM_LOGINTOFRIEND)).RoleID);
        Assert.Empty(Got<tagNS_LoginToFriend>(_c, ServerMessage.SM_LOGINTOFRIEND));
        Assert.True(Assert.Single(List(_a)).bOnline);

        // Deleting ends it on both sides.
        Click(_a, SocialArea.KeyDelete, Serial(_bId));
        Assert.Equal(Serial(_bId), Assert.Single(Got<tagNS_RoleCancelFriend>(_a, ServerMessage.SM_DELETEFRIEND)).DestRoleID);
        Assert.Equal(Serial(_aId), Assert.Single(Got<tagNS_RoleCancelFriend>(again, ServerMessage.SM_DELETEFRIEND)).DestRoleID);
        Assert.Empty(List(again));
    }

    [Fact]
    public void A_black_listed_player_cannot_whisper_ask_or_stay_a_friend()
    {
        Befriend(_a, _aId, _c);
        _h.Sync(_a);
        _h.Sync(_c);
        // Black-listing a friend ends the friendship on both sides and lists the entry.
        Click(_a, SocialArea.KeyAddBlack, Serial(_cId));
        Assert.Single(Got<tagNS_RoleCancelFriend>(_c, ServerMessage.SM_DELETEFRIEND));
        var black = Assert.Single(List(_a));
        Assert.Equal((Serial(_cId), (byte)1), (black.dwFriendID, black.nType));
        Assert.Empty(List(_c));

        Whisper(_c, "Aldric", "psst");
        Assert.DoesNotContain(_h.Sync(_a), p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE);
        Assert.Contains(_h.Sync(_c), p =>
            p.Command == (ushort)ServerMessage.SM_CHATMESSAGE && p.Read<tagNS_RoleChat>().Content.Contains("does not take", StringComparison.Ordinal));
        // The other way round still passes: the list is the first player's own.
        Whisper(_a, "Cedric", "hello");
        Assert.Contains(_h.Sync(_c), p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE);
        // Its friend requests are never heard.
        Click(_c, SocialArea.KeyAddFriend, Serial(_aId));
        Assert.Empty(Got<tagNC_RoleMakeFriend>(_a, ServerMessage.SM_REQUESTRELATION));

        Click(_a, SocialArea.KeyDelete, Serial(_cId));
        Assert.Equal(Serial(_cId), Assert.Single(Got<tagNS_DeleteBlackList>(_a, ServerMessage.SM_DELETEBLACK)).DestRoleID);
        Whisper(_c, "Aldric", "friends again?");
        Assert.Contains(_h.Sync(_a), p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE);
        // Deleting what is on neither list, or a key no one knows, is logged and changes nothing.
        Click(_a, SocialArea.KeyDelete, Serial(_cId));
        Click(_a, 9, 0);
        Assert.Empty(Got<tagNS_DeleteBlackList>(_a, ServerMessage.SM_DELETEBLACK));
        lock (_h.Logs) Assert.Contains(_h.Logs, l => l.Contains("relation key 9", StringComparison.Ordinal));
    }
}

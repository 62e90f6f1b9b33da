using System.Buffers.Binary;
using Client.Message;
using Client.Net;
using DevServer.Protocol;
using DevServer.Records;

namespace Client.Tests.Records;

/// <summary>
/// The catalogue covers exactly the ids the client speaks, and every user holds records to it: the send
/// path fills ids from it, the dispatcher and the development server refuse what disagrees with it.
/// </summary>
[Collection("Net")]
public class RecordCatalogueTests : ClientTest
{
    [Fact]
    public void EveryIdTheClientSpeaksHasItsRecordsAndNoOther()
    {
        // The server ids without a handler in the client, and the client ids it never sends.
        ServerMessage[] unread =
        [
            ServerMessage.SM_NONE, ServerMessage.SM_RENAMECHAR, ServerMessage.SM_ATTRIB_LIFE, ServerMessage.SM_MAGIC,
            ServerMessage.SM_SOUNDBASE, ServerMessage.SM_SHOWMONSTER, ServerMessage.SM_HIDEMONSTER, ServerMessage.SM_MOVINGMAGIC,
            ServerMessage.SM_BOSHIFTATTACK, ServerMessage.SM_SOUNDEFFECT, ServerMessage.SM_SHOWINPUTSTRING, ServerMessage.SM_SHOWSPECIALWINDOW,
            ServerMessage.SM_WINDMAGIC, ServerMessage.SM_SHOWSCREENBUFF, ServerMessage.SM_HIDEVIRTUALOBJECT, ServerMessage.SM_SHOWVIRTUALOBJECT,
            ServerMessage.SM_CENTERMESSAGE, ServerMessage.SM_CENTERNOTICE, ServerMessage.SM_MAKEITEMWINDOW, ServerMessage.SM_INFOWINDOW,
            ServerMessage.SM_JOBINFO, ServerMessage.SM_JOBMAKEITEMLIST, ServerMessage.SM_MAKEITEMMATE, ServerMessage.SM_GUILDUSERLIST,
            ServerMessage.SM_GUILDALLY, ServerMessage.SM_GUILDTITLE, ServerMessage.SM_MALLITEMBUY, ServerMessage.SM_ADDABLESTATEPOINT,
            ServerMessage.SM_ASSISTDATA, ServerMessage.SM_REMOTEROLELIST, ServerMessage.SM_RECONNECT, ServerMessage.SM_CHARMOVEFRONTDIEFLAG,
            ServerMessage.SM_OSTIME, ServerMessage.SM_DELACHIEVE, ServerMessage.SM_DELTITLE,
        ];
        ClientMessage[] unsent =
        [
            ClientMessage.CM_NONE1, ClientMessage.CM_CLOSE, ClientMessage.CM_CREATEIDPASS, ClientMessage.CM_SOUND, ClientMessage.CM_PICKUP,
            ClientMessage.CM_RENAMECHAR, ClientMessage.CM_CREATEIDPASS2, ClientMessage.CM_IDPASSVELTRA, ClientMessage.CM_MOUSEEVENT,
            ClientMessage.CM_MAKEGUILDDATA, ClientMessage.CM_GUILDINFODATA, ClientMessage.CM_AGREEDATA, ClientMessage.CM_JOBMAKEITEM,
            ClientMessage.CM_ROLEJUMP, ClientMessage.CM_ROLEVDROP,
        ];
        Assert.Equal(unread.Order(), Enum.GetValues<ServerMessage>().Except(RecordCatalogue.Received.Keys).Order());
        Assert.Equal(unsent.Order(), Enum.GetValues<ClientMessage>().Except(RecordCatalogue.Sent.Values).Order());

        // Names say the usual direction; these records are the ones that go the other way.
        string[] againstTheirPrefix =
            ["tagNC_MagicArray", "tagNC_MagicUseCount", "tagNC_RoleMakeFriend", "tagNS_EnterScene", "tagNS_Escrow", "tagNS_StatePoint", "tagNS_WinConfirm"];
        var against = RecordCatalogue.Entries
            .Where(e => e.RecordType.Name.StartsWith(e.Direction == RecordDirection.ClientToServer ? "tagNS_" : "tagNC_", StringComparison.Ordinal))
            .Select(e => e.RecordType.Name).Distinct().Order();
        Assert.Equal(againstTheirPrefix, against);

        // One record under several server ids, several records under one client id.
        Assert.Equal([ServerMessage.SM_HAVEITEM, ServerMessage.SM_WEARITEM, ServerMessage.SM_LOGITEM, ServerMessage.SM_GUILDITEM],
            RecordCatalogue.MessagesOf(typeof(tagNS_ItemAdd)));
        Assert.Equal([typeof(tagNC_Click), typeof(tagNC_NPCTalk), typeof(tagNC_GuildTitle)], RecordCatalogue.RecordsUnder(ClientMessage.CM_CLICK));
        Assert.Equal(typeof(tagNetCmd), RecordCatalogue.RecordOf(ServerMessage.SM_UPDATEAUCTION));

        // Id 0 is the heartbeat's: no command goes under it (the loot mode has an agreed id of its own).
        Assert.DoesNotContain(RecordCatalogue.Entries, e => e.Direction == RecordDirection.ClientToServer && e.Command == 0);
        Assert.Equal(ClientMessage.CM_SETPICKMODE, RecordCatalogue.Sent[typeof(tagNC_SetPickMode)]);
    }

    public static TheoryData<string, Func<tagNetCmd>, string?> Commands => new()
    {
        { "an id left unset is filled", () => new tagNC_Say(), null },
        { "the agreed ids too", () => new tagNC_Skill(), null },
        { "an id set by hand that agrees is kept", () => new tagNC_Say { PacketCommand = (short)ClientMessage.CM_SAY }, null },
        { "an id set by hand that disagrees", () => new tagNC_Say { PacketCommand = (short)ClientMessage.CM_CLICK },
            "tagNC_Say is sent under CM_SAY (12), but the record carries command 18" },
        { "a server message", () => new tagNS_Say(),
            "tagNS_Say is not a client command of the record catalogue; add it with its ClientMessage id before sending it" },
        { "the bare header", () => new tagNetCmd { PacketCommand = (short)ClientMessage.CM_CLICK },
            "tagNetCmd is not a client command of the record catalogue; add it with its ClientMessage id before sending it" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void TheSendPathTakesTheIdFromTheCatalogue(string why, Func<tagNetCmd> make, string? refusal)
    {
        // Never connected: the record would be dropped, but a mistake still fails at the send site.
        var socket = new SocketInstance();
        var record = make();
        if (refusal == null)
        {
            socket.SendSerialize(record);
            Assert.True(RecordCatalogue.TryGetCommand(record.GetType(), out var id), why);
            Assert.Equal((ushort)id, record.Command);
        }
        else Assert.Equal(refusal, Assert.Throws<RecordCatalogueException>(() => socket.SendSerialize(record)).Message);
    }

    /// <summary>A peer other than this client stamps any catalogued client command, its own jumps too, but only under the command's id.</summary>
    [Fact]
    public void A_command_stamped_for_another_peer_goes_under_its_catalogued_id_only()
    {
        Assert.Equal((ushort)ClientMessage.CM_ROLEJUMP, new tagNC_Jump().WithCommand(ClientMessage.CM_ROLEJUMP).Command);
        Assert.Equal((ushort)ClientMessage.CM_SAY, new tagNC_Say().WithCommand(ClientMessage.CM_SAY).Command);
        Assert.Equal("tagNC_Say is sent under CM_SAY, not under CM_CLICK",
            Assert.Throws<RecordCatalogueException>(() => new tagNC_Say().WithCommand(ClientMessage.CM_CLICK)).Message);
        Assert.Throws<RecordCatalogueException>(() => new tagNS_Say().WithCommand(ClientMessage.CM_SAY));
        // This client's own send path still refuses the jump it never sends.
        Assert.Throws<RecordCatalogueException>(() => new SocketInstance().SendSerialize(new tagNC_Jump()));
    }

    private sealed class Owner
    {
        public void OnTurn(tagNS_SyncTurn r) { }
        public void OnItem(tagNS_ItemAdd r) { }
        public void OnDouble(tagNS_SchemaDouble r) { }
    }

    /// <summary>A record the client does not own, as tests declare them.</summary>
    public class tagNS_SchemaDouble : tagNetCmd { public int X; }

    [Fact]
    public void AListenerOfAnotherRecordThanTheCatalogueFailsAtOnce()
    {
        var o = new Owner();
        try
        {
            var wrongRecord = Assert.Throws<NetMessageException>(() => TNetMessage.AddListener<tagNS_SyncTurn>(ServerMessage.SM_MOVE, o.OnTurn));
            Assert.Equal("Try to add CallBack<tagNS_SyncTurn> for event SM_MOVE, against the record catalogue. "
                + "The record catalogue reads SM_MOVE as tagNS_SyncWalk, not as tagNS_SyncTurn", wrongRecord.Message);
            // SM_GUILDUSERLIST for SM_GUILDUSERLIST2, or an item message under an id the client does not read
            var wrongId = Assert.Throws<NetMessageException>(() => TNetMessage.AddListener<tagNS_ItemAdd>(ServerMessage.SM_SHOWMONSTER, o.OnItem));
            Assert.Equal("Try to add CallBack<tagNS_ItemAdd> for event SM_SHOWMONSTER, against the record catalogue. "
                + "The record catalogue has no record under SM_SHOWMONSTER; tagNS_ItemAdd is read under SM_HAVEITEM, SM_WEARITEM, SM_LOGITEM, SM_GUILDITEM",
                wrongId.Message);
            Assert.Null(TNetMessage.GetFirstArgType(ServerMessage.SM_MOVE));
            Assert.Null(TNetMessage.GetFirstArgType(ServerMessage.SM_SHOWMONSTER));

            // the catalogue's record, and a test's own record under an id the client never reads, are taken
            TNetMessage.AddListener<tagNS_SyncTurn>(ServerMessage.SM_TURN, o.OnTurn);
            TNetMessage.AddListener<tagNS_SchemaDouble>(ServerMessage.SM_SHOWMONSTER, o.OnDouble);
            Assert.Equal(typeof(tagNS_SchemaDouble), TNetMessage.GetFirstArgType(ServerMessage.SM_SHOWMONSTER));
        }
        finally { TNetMessage.RemoveThisAllListener(o); }
    }

    [Fact]
    public void TheDevelopmentServerSendsAndReadsOnlyWhatTheCatalogueSays()
    {
        var misfiled = Assert.Throws<RecordCatalogueException>(() => new tagNS_Say().With(ServerMessage.SM_MOVE));
        Assert.Equal("The record catalogue reads SM_MOVE as tagNS_SyncWalk, not as tagNS_Say", misfiled.Message);
        Assert.Equal((ushort)ServerMessage.SM_SAY, new tagNS_Say().With(ServerMessage.SM_SAY).Command);

        var packet = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(14), (ushort)ClientMessage.CM_CLICK);
        var click = new ReceivedPacket { Bytes = packet };
        Assert.NotNull(click.ReadCommand<tagNC_NPCTalk>()); // one of the three records under CM_CLICK
        Assert.Equal("tagNC_Say is sent under CM_SAY, not under CM_CLICK",
            Assert.Throws<RecordCatalogueException>(() => click.ReadCommand<tagNC_Say>()).Message);
    }
}

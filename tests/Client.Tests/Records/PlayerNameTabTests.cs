/*
 * Drives a PlayerNameTab from both ends of an in-memory connection: a test looks a name or id up,
 * reads the question as the server, sends an answer and checks the caches, the broadcasts and the
 * names handed to the world. A lookup that misses returns "" or -1 at once, and the value comes
 * only from a later call, after the answer has been pumped in. Role ids and serials wait in queues
 * that the table's own Update empties in batches, so those tests run Frame; the other questions
 * need only the connection's Update. The shared lists _events and _named collect results in
 * arrival order, and their counts serve as wait conditions.
 */
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Tests.Net;
using DevServer.Records;

namespace Client.Tests.Records;

/// <summary>The role-name cache against the development server over the in-memory connection, frames on the fake clock.</summary>
[Collection("Net")]
public class PlayerNameTabTests : ClientTest, IDisposable
{
    private readonly NetHarness _h = new(memory: true);
    private readonly PlayerNameTab _tab = new();
    private readonly List<(string Event, object Payload)> _events = new();
    /// <summary>
    /// Filled through SetRoleNameInWorld, by role answers and guild NPC answers alike.
    /// </summary>
    private readonly List<(int Id, string Name)> _named = new();

    public PlayerNameTabTests()
    {
        _tab.Socket = _h.Client;
        _tab.SetRoleNameInWorld = (id, name) => _named.Add((id, name));
        _tab.Initialize();
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnName);
        TGameMessage.AddListener<tagRoleGetSomeNameEvent>(GameEventType.GetSomeNameOK, OnSome);
        TGameMessage.AddListener<tagRoleGetIDEvent>(GameEventType.RoleGetIDEvent, OnId);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.RoleName_NotExist, OnNotExist);
        TGameMessage.AddListener<tagGetNameByNameID>(GameEventType.GetNameByNameID, OnNameId);
    }

    /// <summary>
    /// The handlers are instance methods, so their delegates have this test as target and Dispose
    /// can remove them all by owner.
    /// </summary>
    private void OnName(tagRoleGetNameEvent e) => _events.Add(("RoleName_Get", e));
    private void OnSome(tagRoleGetSomeNameEvent e) => _events.Add(("GetSomeNameOK", e));
    private void OnId(tagRoleGetIDEvent e) => _events.Add(("RoleGetIDEvent", e));
    private void OnNotExist(tagGameEvent e) => _events.Add(("RoleName_NotExist", e));
    private void OnNameId(tagGetNameByNameID e) => _events.Add(("GetNameByNameID", e));

    /// <summary>
    /// The listeners sit in static dispatchers that outlive the test; left registered, they would
    /// take part in the next test's messages.
    /// </summary>
    public void Dispose()
    {
        _tab.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        _h.Dispose();
    }

    /// <summary>One frame as the world runs it: the cache first, the connection's pump later in the frame.</summary>
    private void Frame()
    {
        // The clock moves before both updates, so the batch interval and the connection's pump are
        // judged at the same new time.
        NetTestClock.Step();
        _tab.Update();
        _h.Client.Update();
    }

    /// <summary>
    /// Takes one question per call, in the order sent. Role ids, serials, role names and guild NPC
    /// names share this command and differ by byType; name-id questions have a command of their
    /// own, so their test reads the packet itself.
    /// </summary>
    private tagNC_OutputString NextQuestion()
    {
        _h.Client.Update(); // queued commands leave in the next send step
        var p = _h.Expect((ushort)ClientMessage.CM_OUTPUTSTRING) ?? throw new TimeoutException("no name question");
        return p.ReadCommand<tagNC_OutputString>();
    }

    /// <summary>The commands the server got before a marker that the client sends now (in memory they arrive as they are sent).</summary>
    private List<ushort> CommandsUpToNow()
    {
        // The marker arrives as CM_KEYDOWN, so whatever was sent earlier stands before it in the
        // queue. The packets are consumed, and the scan would stop early if the cache itself ever
        // sent this command.
        _h.Client.SendSerialize(new tagNC_RoleStyleAction().WithCommand());
        _h.Client.Update();
        var seen = new List<ushort>();
        while (_h.Session.Received.TryDequeue(out var p))
        {
            if (p.Command == (ushort)ClientMessage.CM_KEYDOWN) return seen;
            if (!p.IsHeartBeat) seen.Add(p.Command);
        }
        // Throwing here keeps a lost marker from looking like an empty list, which the callers
        // would accept as "nothing was sent".
        throw new InvalidOperationException("the marker did not arrive");
    }

    /// <summary>
    /// The condition must still be false when this is called, or the wait proves nothing. As
    /// _events accumulates, a test either clears it first or waits for the next count.
    /// </summary>
    private void Answer(tagNetCmd record, Func<bool> done, string what)
    {
        _h.Session.SendRecord(record);
        _h.Until(done, what);
    }

    [Fact]
    public void UncachedRoleIdsLeaveInBatchesOf50AtLeast511MsApart()
    {
        for (int i = 1; i <= 120; i++) Assert.Equal("", _tab.FindNameByID(i * 10));
        var sentAt = new List<double>();
        // A batch is noticed by the queue shrinking from one frame to the next: 120, 70, 20, 0.
        // The packets themselves are read after the loop.
        int queued = _tab.m_paReqRole.Count;
        while (sentAt.Count < 3)
        {
            Frame();
            if (_tab.m_paReqRole.Count < queued) sentAt.Add(NetTestClock.NowMs);
            queued = _tab.m_paReqRole.Count;
            // The limit is in fake time; without it a cache that stopped sending would keep the
            // loop running forever.
            Assert.True(NetTestClock.NowMs < 20_000, "batches stopped leaving");
        }
        var batches = new[] { NextQuestion(), NextQuestion(), NextQuestion() };
        Assert.All(batches, b => Assert.Equal(OutputStringType.RoleNameByID, b.byType));
        Assert.Equal([50, 50, 20], batches.Select(b => b.dwID.Count));
        Assert.Equal(Enumerable.Range(1, 120).Select(i => i * 10), batches.SelectMany(b => b.dwID));
        // Batches leave only on a frame, so a gap is a whole number of clock steps and may exceed
        // 511 ms; hence the lower bound instead of an exact value.
        Assert.True(sentAt[1] - sentAt[0] >= 511 && sentAt[2] - sentAt[1] >= 511, string.Join(", ", sentAt));
    }

    [Fact]
    public void OneBatchPerFrameRoleIdsFirstAndARepeatedLookupIsQueuedOnce()
    {
        _tab.FindNameByID(30);
        for (int i = 0; i < 5; i++) Assert.Equal("", _tab.FindBySerialID(7));
        Assert.Equal([7], _tab.m_paSerialReqRole);
        // Id 0 gets the empty answer without entering the queue.
        Assert.Equal("", _tab.FindNameByID(0));
        Assert.DoesNotContain(0, _tab.m_paReqRole);

        // Both queues hold an entry, but the first frame sends only the role ids; serial 7 stays
        // until the second.
        Frame();
        Assert.Empty(_tab.m_paReqRole);
        Assert.Equal([7], _tab.m_paSerialReqRole);
        Frame();
        Assert.Empty(_tab.m_paSerialReqRole);

        var first = NextQuestion();
        var second = NextQuestion();
        Assert.Equal((OutputStringType.RoleNameByID, "30"), (first.byType, string.Join(",", first.dwID)));
        Assert.Equal((OutputStringType.RoleNameBySerial, "7"), (second.byType, string.Join(",", second.dwID)));
    }

    [Fact]
    public void NamesAreCachedBothWaysAndARenameKeepsTheOldNameLeadingToTheId()
    {
        // The second call overwrites the name under id 10 and serial 20, while the name-to-id side
        // gains "New" beside "Old".
        _tab.AddRecord(10, 20, "Old");
        _tab.AddRecord(10, 20, "New");
        Assert.Equal(("New", "New", 10, 20, 20, true), (_tab.FindNameByID(10), _tab.FindBySerialID(20), _tab.FindIDByName("Old"),
            _tab.FindSerialIDByName("New"), _tab.GetSerialIDByRuntimeID(10), _tab.IsIDExist(10)));
        Assert.Equal(-1, _tab.GetSerialIDByRuntimeID(11));

        // A rename to nothing is stored as the placeholder, which the id lookups treat as missing.
        _tab.AddRecord(10, 0, "");
        Assert.Equal(PlayerNameTab.NullName, _tab.m_id2name[10]);
        Assert.Equal("", _tab.FindNameByID(10));
        // The earlier lookup of 10 was a hit and queued nothing, so this single entry comes from
        // the lookup that met the placeholder.
        Assert.Equal([10], _tab.m_paReqRole);

        // Empty and null names return -1 and open no request.
        Assert.Equal((-1, -1, -1), (_tab.FindIDByName(""), _tab.FindIDByName(null), _tab.FindSerialIDByName(null)));
        Assert.Empty(_tab.m_mapName2IDReq);
    }

    [Fact]
    public void BatchAnswersFillTheCacheReachTheWorldAndAreBroadcast()
    {
        // With UserData 0 each entry gets its own RoleName_Get, the nameless one with bResult
        // false; with UserData 1, as below, the whole list gives one GetSomeNameOK.
        Answer(new tagNS_RoleGetSomeName
        {
            UserData = 0,
            IdName = [new tagRoleIDName { ID = 10, SerialID = 1, Name = "Ann" }, new tagRoleIDName { ID = 20, SerialID = 2, Name = "" }],
        }.With(ServerMessage.SM_GETROLESOMENAME), () => _events.Count == 2, "the single answers");
        Assert.Equal(("Ann", "Ann"), (_tab.FindNameByID(10), _tab.FindBySerialID(1)));
        var got = _events.Select(e => (tagRoleGetNameEvent)e.Payload).ToArray();
        Assert.Equal([(true, 10, 1, "Ann"), (false, 20, 2, "")], got.Select(e => (e.bResult, e.RoleID, e.SerializeID, e.RoleName)));
        Assert.Equal([(10, "Ann")], _named);
        // The unnamed id left the queue with its batch; the next lookup asks again.
        Assert.Equal("", _tab.FindNameByID(20));
        Assert.Equal([20], _tab.m_paReqRole);

        _events.Clear();
        Answer(new tagNS_RoleGetSomeName
        {
            UserData = 1,
            IdName =
            [
                new tagRoleIDName { ID = 30, SerialID = 3, Name = "Bo" }, new tagRoleIDName { ID = 40, SerialID = 4, Name = "" },
                new tagRoleIDName { ID = 50, SerialID = 5, Name = "Cy" },
            ],
        }.With(ServerMessage.SM_GETROLESOMENAME), () => _events.Count == 1, "the group answer");
        Assert.Equal("GetSomeNameOK", _events[0].Event);
        // The list holds serials, not role ids, and leaves out 4, whose name came back empty.
        Assert.Equal([3, 5], ((tagRoleGetSomeNameEvent)_events[0].Payload).IDs);
        Assert.Equal(("Bo", "Cy", false), (_tab.FindNameByID(30), _tab.FindBySerialID(5), _tab.IsIDExist(40)));
        // Still only Ann: the group answer fills the cache but does not hand its names to the
        // world.
        Assert.Single(_named);
    }

    [Fact]
    public void ANameIsAskedForOnceAndOnlyItsAnswerIsCached()
    {
        // Both lookups share one pending request, though one wants the serial and the other the
        // role id.
        Assert.Equal(-1, _tab.FindSerialIDByName("Dee"));
        Assert.Equal(-1, _tab.FindIDByName("Dee"));
        var q = NextQuestion();
        uint crc = Tools.CRC32("Dee");
        // The question carries the CRC-32 of the name, not its text. The id list holds ints, so a
        // CRC above 0x7FFFFFFF travels as a negative number, which the unchecked cast reproduces.
        Assert.Equal((OutputStringType.RoleIDByName, unchecked((int)crc).ToString()), (q.byType, string.Join(",", q.dwID)));

        // An answer for a name nobody asked adds nothing; the one asked for fills both maps.
        _h.Session.SendRecord(new tagNS_RoleGetID { RoleNameCrc = crc + 1, RoleID = 0, SerialID = 9, Name = "Eve" }.With(ServerMessage.SM_GETROLEID));
        Answer(new tagNS_RoleGetID { RoleNameCrc = crc, RoleID = 70, SerialID = 7, Name = "Dee" }.With(ServerMessage.SM_GETROLEID),
            () => _events.Count == 1, "the answer");
        Assert.False(_tab.m_name2id.ContainsKey("Eve"));
        var e = (tagRoleGetIDEvent)_events[0].Payload;
        Assert.Equal((crc, 70, 7), (e.RoleNameCrc, e.RoleID, e.SerialID));
        Assert.Equal((70, 7), (_tab.FindIDByName("Dee"), _tab.FindSerialIDByName("Dee")));
        Assert.Empty(_tab.m_mapName2IDReq);

        // An empty name raises RoleName_NotExist even though no request is pending for this CRC.
        Answer(new tagNS_RoleGetID { RoleNameCrc = 1, RoleID = 80, Name = "" }.With(ServerMessage.SM_GETROLEID),
            () => _events.Count == 2, "the unknown name");
        Assert.Equal("RoleName_NotExist", _events[1].Event);

        // Nothing else went out: the second lookup of "Dee" did not ask again.
        Assert.Empty(CommandsUpToNow());
    }

    [Fact]
    public void GuildNpcNamesAreAskedOnceAndNeverWithoutAConnection()
    {
        // This socket was never connected. A miss must not be noted as asked here, because a noted
        // name is not asked for again and would stay unknown after connecting.
        var offline = new PlayerNameTab { Socket = new SocketInstance() };
        Assert.Equal(("", -1), (offline.GetGuildNpcName(5), offline.FindIDByName("Zed")));
        Assert.Empty(offline.m_setGuildNpcReq);
        Assert.Empty(offline.m_mapName2IDReq);
        Assert.Equal("", offline.FindNameByNameID(3));
        Assert.Empty(offline.m_setNameID2NameReq);

        for (int i = 0; i < 3; i++) Assert.Equal("", _tab.GetGuildNpcName(10003));
        var q = NextQuestion();
        Assert.Equal((OutputStringType.GuildNpcName, "10003"), (q.byType, string.Join(",", q.dwID)));
        Assert.Empty(CommandsUpToNow());

        Answer(new tagNS_GuildNpcName { NpcID = 10003, szName = "Keeper" }.With(ServerMessage.SM_GUILDNPCNAME),
            () => _tab.GuildNpcList.ContainsKey(10003), "the NPC name");
        Assert.Equal("Keeper", _tab.GetGuildNpcName(10003));
        Assert.Equal([(10003, "Keeper")], _named);
        // A later answer does not replace the stored name.
        Answer(new tagNS_GuildNpcName { NpcID = 10003, szName = "Other" }.With(ServerMessage.SM_GUILDNPCNAME),
            () => _named.Count == 2, "the second NPC name");
        // The wait above counted a second call to the world, so a later answer is still passed on
        // there while the cache keeps the first name.
        Assert.Equal("Keeper", _tab.GetGuildNpcName(10003));
    }

    [Fact]
    public void NameIdsAreAskedOnceAndAnswered()
    {
        Assert.Equal("", _tab.FindNameByNameID(42));
        Assert.Equal("", _tab.FindNameByNameID(42));
        // No frame is needed: the lookup itself hands the command to the connection, and this
        // update sends it.
        _h.Client.Update();
        var p = _h.Expect((ushort)ClientMessage.CM_GETNAMEBYNAMEID)!;
        Assert.Equal(42u, p.ReadCommand<tagNC_GetNamebyNameID>().NameID);
        Answer(new tagNS_GetNamebyNameID { bResult = true, NameID = 42, Name = "Gate" }.With(ServerMessage.SM_GETNAMEBYNAMEID),
            () => _events.Count == 1, "the name-id answer");
        Assert.Equal("Gate", _tab.FindNameByNameID(42));
        Assert.Equal((true, 42u, "Gate"), (((tagGetNameByNameID)_events[0].Payload).bResult, ((tagGetNameByNameID)_events[0].Payload).dwNameID,
            ((tagGetNameByNameID)_events[0].Payload).strName));
        Assert.Empty(_tab.m_setNameID2NameReq);
    }

    [Fact]
    public void DestroyForgetsPlayersButKeepsGuildNpcNamesAndBatchTimes()
    {
        _tab.AddRecord(1, 2, "A");
        _tab.GuildNpcList[10003] = "Keeper";
        _tab.FindNameByID(5);
        Frame();
        int tick = _tab.m_paReqRoleTick;
        // Filled after the frame, which would otherwise have had a chance to send the serial;
        // Destroy therefore finds a queued serial and a pending name to drop.
        _tab.FindBySerialID(6);
        _tab.FindIDByName("B");
        _tab.Destroy();

        Assert.Equal((false, 0, 0, 0, 0), (_tab.IsIDExist(1), _tab.m_serial2name.Count, _tab.m_mapName2IDReq.Count, _tab.m_paReqRole.Count,
            _tab.m_paSerialReqRole.Count));
        // The kept tick means the interval since the last role batch is still measured across a
        // Destroy.
        Assert.Equal(("Keeper", tick), (_tab.GuildNpcList[10003], _tab.m_paReqRoleTick));
        // No argument type is registered for the message any more, so Destroy has also removed the
        // table's network listener.
        Assert.Null(TNetMessage.GetFirstArgType(ServerMessage.SM_GETROLESOMENAME));
        // Dispose calls Destroy again, so the table is initialised once more to end in the same
        // state as in the other tests.
        _tab.Initialize();
    }
}

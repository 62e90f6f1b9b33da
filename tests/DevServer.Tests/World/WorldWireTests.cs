/*
 * Pins the bytes of the world's encoder, WorldWire, to those of ServerWire, which serves as the
 * reference. The first test encodes hand-built records both ways and asks WorldWire how it classes
 * some of the record types. The second plays two bots through a WorldHarness, collects the packets
 * they receive, decodes each by the record type registered for its id, and encodes it again to
 * compare with the received bytes.
 */
using System.Numerics;
using DevServer.Protocol;
using DevServer.Records;
using DevServer.World.Wire;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>What the world puts on the wire is what the client reads, byte for byte.</summary>
[Collection(NetCollection.Name)]
public sealed class WorldWireTests : ServerTest
{
    [Fact]
    public void The_fast_encoding_of_plain_records_gives_the_server_form_bytes()
    {
        // Besides flat records, the set has one with a buff list and filled equipment, and one
        // with a nested avatar.
        tagNetCmd[] records =
        [
            new tagNS_SyncWalk { RoleID = 10010, Dir = Vector3.UnitX, srcPos = new(1, 2, 3), dstPos = new(4, 5, 6), XZSpeed = 100, MovieSpeed = 7 }.With(
                ServerMessage.SM_MOVE),
            new tagNS_StopAction { RoleID = 10010, curPos = new(1, 2, 3), faceTo = Vector3.UnitZ, bSwim = true }.With(ServerMessage.SM_ROLESTOP),
            new tagNS_GotoNewMap { MapID = 2, SerializeID = 1001, RoleID = 10010, Sex = ERoleSex.ERS_Woman, FaceTo = Vector3.UnitZ, Postion = new(8, 0, 9),
                MotherMap = 2, MapLevel = 1 }.With(ServerMessage.SM_NEWMAP),
            new tagNS_AttribValues { Level = 7, Toughness = 1.5, PassLocked = true, JobGrade = 3, MovementSpeed = 100 }.With(ServerMessage.SM_ATTRIB_VALUES),
            new tagNS_ChangeState { RoleID = 10025, ActionState = 1, CurrentStep = 2 }.With(ServerMessage.SM_CHANGESTATE),
            Equipped(new tagNS_GetRemoteRoleState { ID = 10010, Level = 3, Pos = new(1, 2, 3), Buff = [new() { BuffTypeID = 2, WarpCount = 1 }],
                TitleID = 9 }.With(ServerMessage.SM_SHOWUSER)),
            new tagNS_AvatarEquip { RoleID = 10010, AvatarAtt = new() { FaceID = 2 } }.With(ServerMessage.SM_INITAVATAR),
        ];
        // One instance encodes the whole set in turn, so bytes left over from an earlier record
        // would show in a later comparison.
        var wire = new WorldWire();
        foreach (var r in records) Assert.Equal(ServerWire.Encode(r), wire.Packet(r).ToArray());
        Assert.False(WorldWire.IsPlain(typeof(tagNS_GetRemoteRoleState)));
        // Not plain, yet with offsets: a type can fail IsPlain and still have its counts located.
        // Only a null here means that no fixed places exist.
        Assert.NotNull(WorldWire.CountOffsets(typeof(tagNS_GetRemoteRoleState)));
        // A fixed array after a text is at no fixed place: that record keeps the reflective encoder.
        Assert.Null(WorldWire.CountOffsets(typeof(TextThenArray)));
        Assert.Equal(ServerWire.Encode(new TextThenArray { Name = "abc" }), wire.Packet(new TextThenArray { Name = "abc" }).ToArray());
        // Nor are the fixed arrays in a list's items (the open quests of a login, each with its counts).
        var quests = new tagNS_GetRoleInitState_IncompleteQuest().With(ServerMessage.SM_INCOMPLETEQUESTLIST);
        // Two quests, so that a second item with its own array follows the first.
        foreach (var id in new ushort[] { 101,
            106 }) quests.incompleteQuest.Add(new tagIncompleteQuestMsgInfo { QuestID = id, CreatureNum = [1, 0, 0, 0, 0, 0] });
        Assert.Null(WorldWire.CountOffsets(typeof(tagNS_GetRoleInitState_IncompleteQuest)));
        Assert.Equal(ServerWire.Encode(quests), wire.Packet(quests).ToArray());
    }

    /// <summary>
    /// Carries its text before its array, so the place of Values shifts with the length of Name:
    /// "abc" puts it elsewhere than "" would.
    /// </summary>
    public sealed class TextThenArray : tagNetCmd
    {
        public string Name = "";
        public int[] Values = [1, 2, 3];
    }

    /// <summary>
    /// Equipment is filled by calls on the record's existing Equip, which an initializer cannot
    /// make; the same instance is returned so the call fits inside the collection.
    /// </summary>
    private static tagNS_GetRemoteRoleState Equipped(tagNS_GetRemoteRoleState r)
    {
        r.Equip.Set(1, 1001, 3, ECorlor.EC_Val0);
        r.Equip.dwSuitEffectID = 5;
        return r;
    }

    [Fact]
    public void Every_packet_of_a_session_in_the_world_reads_as_its_ids_record_to_the_last_byte()
    {
        using var h = new WorldHarness();
        var a = h.Entered(0);
        var b = h.Entered(1);
        var got = new List<ReceivedPacket>();
        // Reading b up to the static objects keeps its entry packets for the check as well.
        got.AddRange(Until(b, ServerMessage.SM_SHOWSTATICOBJECT));
        // The first walk, the turn and the stop stay within 0.6 of the entry point, while the last
        // walk aims 30 units away in one command.
        a.Walk(WorldFixtures.Entry1 + new Vector3(0.5f, 0, 0));
        a.Turn(Vector3.UnitX);
        a.StopAt(WorldFixtures.Entry1 + new Vector3(0.6f, 0, 0));
        a.Walk(WorldFixtures.Entry1 + new Vector3(30, 0, 0));
        // The argument matches the four commands just sent, as the 1 further down matches the
        // single one before it.
        h.StepAfter(4);
        h.Steps(200);
        // Both streams are read, since the one who moves and the one who watches need not get the
        // same packets.
        got.AddRange(h.Sync(a));
        got.AddRange(h.Sync(b));
        // After a leaves for role selection only b is read, to catch what a bystander is told.
        a.Send(new tagNC_ReturnRoleSelect().WithCommand());
        h.StepAfter(1);
        got.AddRange(h.Sync(b));

        var ids = got.Select(p => (ServerMessage)p.Command).ToHashSet();
        // Guards the loop below, which checks only what arrived and would pass if the session
        // never produced these ids.
        foreach (var id in new[] { ServerMessage.SM_MOVE, ServerMessage.SM_TURN, ServerMessage.SM_ROLESTOP, ServerMessage.SM_SETPOSITION,
            ServerMessage.SM_CHANGESTATE, ServerMessage.SM_HIDE, ServerMessage.SM_SHOWUSER })
            Assert.Contains(id, ids);
        foreach (var p in got)
        {
            var id = (ServerMessage)p.Command;
            Assert.Contains(id, WorldRecords.Sent);
            var type = WorldRecords.TypeOf(id);
            Assert.True(type != null, id + " has no record");
            // The record type is known only at run time, so the generic Read is closed over it by
            // reflection.
            var read = (tagNetCmd)typeof(ReceivedPacket).GetMethod(nameof(ReceivedPacket.Read))!.MakeGenericMethod(type!).Invoke(p, null)!;
            // Encoding again exposes a wrong record type that reads without an error but covers
            // fewer bytes than the packet holds.
            var again = ServerWire.Encode(read);
            Assert.True(again.AsSpan().SequenceEqual(p.Bytes), $"{id} does not read back as {type!.Name}");
        }
    }
}

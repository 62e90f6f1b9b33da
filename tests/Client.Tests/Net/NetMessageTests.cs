/*
 * Exercises the static listener table of TNetMessage: registration by record type, dispatch order,
 * reuse of one record, and removal, also from inside a call. Packet serializes a walk record and
 * wraps the bytes for Dispatch, which reads them and calls the listeners of the id. The tests
 * share one id and the table outlives each of them, so every test has to take its listeners off
 * again. Owner records what it hears, and its static Calls list shows the order across owners.
 */
using Client.Message;

namespace Client.Tests.Net;

[Collection("Net")]
public class NetMessageTests : ClientTest
{
    private sealed class Owner
    {
        public readonly List<tagNS_SyncWalk> Got = new();
        /// <summary>
        /// Tells the owners apart in Calls; OnWalk2 adds 100, so (a, 101) means the second method
        /// of the owner numbered 1.
        /// </summary>
        public int Order;
        /// <summary>
        /// Shared by all owners because separate lists could not show how their calls interleave;
        /// being static, it has to be cleared before use.
        /// </summary>
        public static List<(Owner, int)> Calls = new();
        public void OnWalk(tagNS_SyncWalk w) { Got.Add(w); Calls.Add((this, Order)); }
        public void OnWalk2(tagNS_SyncWalk w) { Got.Add(w); Calls.Add((this, Order + 100)); }
        public void OnOther(tagNS_Other o) { }
    }

    private const ServerMessage Id = ServerMessage.SM_MOVE;

    private static OutputStream Packet(ServerMessage id, int roleId)
    {
        // Despite the names, the record is written into the InputStream and read back from the
        // OutputStream; the slice keeps only the bytes written.
        var s = new InputStream(256);
        BinarySerialize.Serialize(s, new tagNS_SyncWalk { PacketCommand = (short)id, RoleID = roleId });
        return new OutputStream(s.Buffer[..s.Length]);
    }

    [Fact]
    public void AllListenersGetTheSameRecordInOrderAndWrongTypesAreRefused()
    {
        var a = new Owner { Order = 1 };
        var b = new Owner { Order = 2 };
        Owner.Calls.Clear();
        try
        {
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, a.OnWalk);
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, b.OnWalk);
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, a.OnWalk2);
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, b.OnWalk2);
            Assert.Equal(typeof(tagNS_SyncWalk), TNetMessage.GetFirstArgType(Id));

            // The id already has listeners, so the new one is measured against their record type
            // and the message names both types.
            var e = Assert.Throws<NetMessageException>(() => TNetMessage.AddListener<tagNS_Other>(Id, a.OnOther));
            Assert.Equal("Try to add different types of delegate for event SM_MOVE. The delegate corresponding to the current event is "
                + "CallBack<tagNS_SyncWalk>, and the type of delegate to be added is CallBack<tagNS_Other>", e.Message);

            Assert.True(TNetMessage.Dispatch(Id, Packet(Id, 42)));
            // Calls follow the order of registration, not grouping by owner: a, b, then a and b
            // again with their second methods.
            Assert.Equal([(a, 1), (b, 2), (a, 101), (b, 102)], Owner.Calls);
            // Both owners hold the same object: the packet is read once and the record is shared.
            Assert.Same(a.Got[0], b.Got[0]);
            Assert.Equal(42, a.Got[0].RoleID);

            // removing one owner keeps the others in order
            TNetMessage.RemoveThisAllListener(a);
            Owner.Calls.Clear();
            TNetMessage.Dispatch(Id, Packet(Id, 1));
            Assert.Equal([(b, 2), (b, 102)], Owner.Calls);
        }
        finally { TNetMessage.RemoveThisAllListener(a); TNetMessage.RemoveThisAllListener(b); }

        // the emptied id is gone: its packets are dropped unread; the next listener still has to take the
        // catalogue's record, and a refused one leaves no entry behind
        Assert.Null(TNetMessage.GetFirstArgType(Id));
        Assert.False(TNetMessage.Dispatch(Id, Packet(Id, 1)));
        // With no listener left to compare with, the refusal now rests on the record catalogue,
        // hence a different message from the one above.
        var refused = Assert.Throws<NetMessageException>(() => TNetMessage.AddListener<tagNS_Other>(Id, a.OnOther));
        Assert.Equal("Try to add CallBack<tagNS_Other> for event SM_MOVE, against the record catalogue. "
            + "The record catalogue reads SM_MOVE as tagNS_SyncWalk, not as tagNS_Other", refused.Message);
        Assert.Null(TNetMessage.GetFirstArgType(Id));
        TNetMessage.AddListener<tagNS_SyncWalk>(Id, a.OnWalk);
        TNetMessage.RemoveListener<tagNS_SyncWalk>(Id, a.OnWalk);
        Assert.Null(TNetMessage.GetFirstArgType(Id));
    }

    [Fact]
    public void An_id_read_in_place_hands_each_packet_in_one_record_until_a_listener_is_added_and_a_packet_inside_a_call_gets_its_own()
    {
        // RoleID is copied as each packet is heard because the record may be reused: once 7 has
        // been read, the reference stored for 5 also shows 7.
        var seen = new List<(tagNS_SyncWalk Record, int RoleID)>();
        var inner = new List<(tagNS_SyncWalk Record, int RoleID)>();
        void OnWalk(tagNS_SyncWalk w)
        {
            // Noted before the nested dispatch, so 7 is listed ahead of 8. The inner call carries
            // 8, fails the test for 7 and ends the recursion after one level.
            seen.Add((w, w.RoleID));
            // A packet of the same id read while this one is heard: the outer record keeps its values.
            if (w.RoleID == 7) { TNetMessage.Dispatch(Id, Packet(Id, 8)); Assert.Equal(7, w.RoleID); }
        }
        void Later(tagNS_SyncWalk w) => inner.Add((w, w.RoleID));
        try
        {
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, OnWalk);
            // Comes after the listener is added, since adding one turns reading in place off
            // again, as the second half of the test shows.
            TNetMessage.ReadInPlace(Id);
            Assert.True(TNetMessage.ReadsInPlace(Id));
            foreach (int role in new[] { 5, 6, 7 }) TNetMessage.Dispatch(Id, Packet(Id, role));
            // Each packet's own values as it is heard; 5, 6 and 7 in the one record, the inner 8 in a fresh one.
            Assert.Equal([5, 6, 7, 8], seen.Select(x => x.RoleID).Order());
            // Keyed by the copied value; the records' own RoleID would give the same key for 5, 6
            // and 7.
            var byRole = seen.ToDictionary(x => x.RoleID, x => x.Record);
            Assert.Same(byRole[5], byRole[6]);
            Assert.Same(byRole[5], byRole[7]);
            Assert.NotSame(byRole[7], byRole[8]);

            // A listener added afterwards is not known to leave the record alone: fresh records again.
            TNetMessage.AddListener<tagNS_SyncWalk>(Id, Later);
            Assert.False(TNetMessage.ReadsInPlace(Id));
            TNetMessage.Dispatch(Id, Packet(Id, 1));
            TNetMessage.Dispatch(Id, Packet(Id, 2));
            Assert.Equal([1, 2], inner.Select(x => x.RoleID));
            Assert.NotSame(inner[0].Record, inner[1].Record);
            // The first record still holds 1 after the second packet, so a listener may keep it.
            Assert.Equal(1, inner[0].Record.RoleID);
        }
        finally
        {
            // Both local listeners belong to the closure of this test's locals.
            TNetMessage.RemoveThisAllListener(((CallBack<tagNS_SyncWalk>)OnWalk).Target);
        }
        Assert.Null(TNetMessage.GetFirstArgType(Id));
    }

    [Fact]
    public void RemovalErrorsAndSelfRemovalDuringABroadcast()
    {
        var a = new Owner();
        // Removing from an id without listeners throws instead of being ignored; this relies on
        // earlier tests having emptied the id.
        var e = Assert.Throws<NetMessageException>(() => TNetMessage.RemoveListener<tagNS_SyncWalk>(Id, a.OnWalk));
        Assert.Equal("Remove listening error: no event code SM_MOVE", e.Message);

        int calls = 0;
        // Declared before the lambda so that the lambda can capture the variable and pass its own
        // delegate to RemoveListener.
        CallBack<tagNS_SyncWalk>? self = null;
        self = _ => { calls++; TNetMessage.RemoveListener(Id, self!); };
        TNetMessage.AddListener(Id, self);
        TNetMessage.AddListener<tagNS_SyncWalk>(Id, a.OnWalk);
        try
        {
            // The first dispatch removes self while the broadcast is running; the owner registered
            // after it must still be called. The second then reaches only the owner, giving one
            // call for self and two records for a.
            TNetMessage.Dispatch(Id, Packet(Id, 1));
            TNetMessage.Dispatch(Id, Packet(Id, 2));
            Assert.Equal(1, calls);
            Assert.Equal(2, a.Got.Count);
            // The owner's listener is still registered, so the id is bound to tagNS_SyncWalk and a
            // record of another type cannot be delivered.
            var mismatch = Assert.Throws<NetMessageException>(() => TNetMessage.Broadcast(Id, new tagNS_Other()));
            Assert.Equal("Broadcast event error: event SM_MOVE corresponds to a delegate with different types", mismatch.Message);
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }
}

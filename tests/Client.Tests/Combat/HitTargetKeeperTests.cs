/*
 * Checks which hit event the local player's machine keeps for an attacker, by sending events in
 * and reading them back with GetLastHitTargetEvent. The arriving event wins by serial first and by
 * Misc2 only when the serials are equal. Entries are kept by SrcRoleID, and an SM_HIDE message for
 * that role removes its entry.
 */
using Client.CombatSys;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>The keeper of the newest hit event of each attacker.</summary>
public sealed class HitTargetKeeperTests : ClientTest
{
    /// <summary>
    /// Serial 4 with misc2 9 loses to serial 5 with misc2 2, since misc2 counts only between equal
    /// serials.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Replacements => new()
    {
        // stored (serial, misc2), arriving (serial, misc2), replaced
        { 5, 2, 6, 0, true },
        { 5, 2, 4, 9, false },
        { 5, 2, 5, 2, true },
        { 5, 2, 5, 3, true },
        { 5, 2, 5, 1, false },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void A_newer_serial_or_an_equal_serial_with_a_later_hit_replaces_the_stored_event(int s0, int m0, int s1, int m1, bool replaced)
    {
        var fsm = new FSM_LP(new LocalPlayer());
        fsm.Initialize();
        var first = new tagHitTargetEvent { SrcRoleID = 7, Serial = s0, Misc2 = m0 };
        // The Scatter cause marks the second event; without it the case of two equal (5, 2) pairs
        // could not show which one was kept.
        var second = new tagHitTargetEvent { SrcRoleID = 7, Serial = s1, Misc2 = m1, eCause = EHitTargetCause.Scatter };
        fsm.OnGameEvent(first);
        fsm.OnGameEvent(second);
        var kept = fsm.GetLastHitTargetEvent(7)!;
        var want = replaced ? second : first;
        Assert.Equal((want.Serial, want.Misc2, want.eCause), (kept.Serial, kept.Misc2, kept.eCause));
        // A copy: the sender may reuse its event object.
        want.Serial = 99;
        Assert.NotEqual(99, fsm.GetLastHitTargetEvent(7)!.Serial);
    }

    [Fact]
    public void Attackers_are_kept_apart_and_a_hidden_one_is_forgotten()
    {
        var fsm = new FSM_LP(new LocalPlayer());
        fsm.Initialize();
        fsm.OnGameEvent(new tagHitTargetEvent { SrcRoleID = 7, Serial = 9 });
        // A serial of 1 after another attacker's 9 is still stored, because serials are compared
        // within one attacker.
        fsm.OnGameEvent(new tagHitTargetEvent { SrcRoleID = 8, Serial = 1 });
        Assert.Equal(1, fsm.GetLastHitTargetEvent(8)!.Serial);
        Assert.Null(fsm.GetLastHitTargetEvent(99));

        // Another message with the same record, or a hide of someone else, leaves it.
        fsm.OnNetCmd(new tagNS_RemoveRemote { RoleID = 7 }.With(ServerMessage.SM_HIDEDYNAMICOBJECT));
        fsm.OnNetCmd(new tagNS_RemoveRemote { RoleID = 8 }.With(ServerMessage.SM_HIDE));
        Assert.NotNull(fsm.GetLastHitTargetEvent(7));
        Assert.Null(fsm.GetLastHitTargetEvent(8));
    }
}

using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Combat;

/// <summary>
/// An attack fills one hit record again for each of its hits, and every role in sight hears each:
/// every kind of machine keeps the newest hit of each attacker in a record of its own, so a later
/// hit it refuses, or the sender's next fill, never changes what it holds.
/// </summary>
public sealed class HitRecordsFilledAgainTests : ClientTest, IDisposable
{
    private readonly Roles.WorldHarness _w = new();
    private readonly CombatSysFrame _hub = new();

    public HitRecordsFilledAgainTests() => _hub.Initialize();

    public void Dispose()
    {
        _hub.Destroy();
        _w.Dispose();
    }

    [Fact]
    public void Each_machine_keeps_its_own_copy_of_the_newest_hit_while_the_sender_fills_its_record_again()
    {
        var near = new Vector3(2, 0, 2);
        _w.Deliver(
            (new tagNS_AvatarEquip { RoleID = LocalID }, ServerMessage.SM_INITAVATAR),
            (User(120, near), ServerMessage.SM_SHOWUSER),
            (Creature(10011, 20001, near), ServerMessage.SM_SHOW),
            (Door(10015, near + new Vector3(0, 0, 3)), ServerMessage.SM_SHOWDYNAMICOBJECT),
            (new tagNS_GetStaticObject { ID = 10014, TypeID = 9, Postion = near + new Vector3(3, 0, 3), Durability = 50, MaxDurability = 100 },
                ServerMessage.SM_SHOWSTATICOBJECT));
        Func<int, tagHitTargetEvent?>[] keepers =
        [
            id => ((Player)Mgr.FindRole(120, false, false)!).m_pFSM!.GetLastHitTargetEvent(id),
            id => ((NPC)Mgr.FindRole(10011, false, false)!).m_pFSM!.GetLastHitTargetEvent(id),
            id => ((DynamicDoor)Mgr.FindRole(10015, false, false)!).m_DynFSM!.GetLastHitTargetEvent(id),
            id => ((GuildStone)Mgr.FindRole(10014, false, false)!).m_StoneFSM!.GetLastHitTargetEvent(id),
            id => _w.Local.m_FSM!.GetLastHitTargetEvent(id),
        ];

        var sender = new HitEventSender();
        sender.Send(LocalID, 10011, 7, 2, 5);
        sender.Send(120, 10011, 8, 1, 9);
        // An earlier hit of the same attack (the close of an interrupted one): refused by every keeper.
        var record = sender.Make(LocalID, 10011, 0, 0, 5);
        sender.Send(record);
        Assert.All(keepers, k => Assert.Equal((LocalID, 7, 2, 5), Of(k(LocalID))));
        Assert.All(keepers, k => Assert.Equal((120, 8, 1, 9), Of(k(120))));
        Assert.All(keepers, k => Assert.NotSame(record, k(LocalID)));

        // A newer hit is taken, and the sender's record filled again afterwards changes nothing kept.
        sender.Send(LocalID, 10011, 7, 3, 6);
        sender.Make(LocalID, 10011, 0, 0, 99);
        Assert.All(keepers, k => Assert.Equal((LocalID, 7, 3, 6), Of(k(LocalID))));
    }

    [Fact]
    public void A_hit_raised_while_the_last_is_heard_gets_a_record_of_its_own()
    {
        var sender = new HitEventSender();
        var heard = new List<(tagHitTargetEvent Record, int Serial)>();
        CallBack<tagHitTargetEvent> onHit = e =>
        {
            int at = heard.Count;
            heard.Add((e, e.Serial));
            if (e.Serial == 1) sender.Send(LocalID, 0, 0, 0, 2);
            // The outer hit is unchanged by the inner one.
            Assert.Equal(heard[at].Serial, e.Serial);
        };
        TGameMessage.AddListener(GameEventType.HitTargetEvent, onHit);
        try
        {
            sender.Send(LocalID, 0, 0, 0, 1);
            Assert.Equal([1, 2], heard.Select(h => h.Serial).Order());
            Assert.NotSame(heard[0].Record, heard[1].Record);
            Assert.Equal(1, heard.Single(h => h.Serial == 1).Record.Serial);
        }
        finally { TGameMessage.RemoveListener(GameEventType.HitTargetEvent, onHit); }
    }

    private static (int, int, int, int) Of(tagHitTargetEvent? e) => e is null ? default : (e.SrcRoleID, e.Misc, e.Misc2, e.Serial);
}

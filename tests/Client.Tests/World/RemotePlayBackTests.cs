using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using DevServer.Protocol;
using DevServer.Tests.World;
using DevServer.World.Bots;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using static DevServer.Tests.World.WorldHarness;

namespace Client.Tests.World;

/// <summary>
/// Two clients on one world: what one player does reaches the other as messages, which the other
/// client's remote-player machine plays back in step (the packets a scripted client receives are
/// handed to a player of the client, as the combat layer routes them by role id).
/// </summary>
public sealed class RemotePlayBackTests : ClientTest, IDisposable
{
    private static readonly Vector3 Entry = WorldFixtures.Entry1;
    private WorldHarness? _harness;
    private WorldHarness H => _harness!;
    private readonly List<tagHitTargetEvent> _hits = [];
    private readonly CallBack<tagHitTargetEvent> _onHit;

    public RemotePlayBackTests()
    {
        // The attack actions fill one record again for each hit: a hearer that keeps one copies it.
        _onHit = h =>
        {
            var kept = new tagHitTargetEvent();
            HitEventMap.CopyHit(h, kept);
            _hits.Add(kept);
        };
        TGameMessage.AddListener(GameEventType.HitTargetEvent, _onHit);
        SkillProtoData.Instance.m_mapSkillProto[-1] =
            new TagSkillProto { ID = -1, Action = "atk1", Kind = RoleMagicKind.Attack, MagicType = RoleMagicType.MAGICTYPE_WRESTLING };
    }

    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.HitTargetEvent, _onHit);
        _harness?.Dispose();
    }

    private static tagNetCmd Read(ReceivedPacket p)
    {
        var type = DevServer.World.Wire.WorldRecords.TypeOf((ServerMessage)p.Command)!;
        return (tagNetCmd)typeof(ReceivedPacket).GetMethod(nameof(ReceivedPacket.Read))!.MakeGenericMethod(type).Invoke(p, null)!;
    }

    /// <summary>The role a message is about, as the combat layer finds it.</summary>
    private static int About(tagNetCmd cmd) => cmd switch
    {
        tagNS_Montion m => m.SrcRoleID,
        _ => cmd.GetType().GetField("RoleID")?.GetValue(cmd) is int id ? id : cmd.GetType().GetField("ID")?.GetValue(cmd) as int? ?? 0,
    };

    /// <summary>The other client's view of a player: made from its show record, then fed every message about it.</summary>
    private static Player Shown(List<ReceivedPacket> got, int id)
    {
        var show = got.Select(Read).OfType<tagNS_GetRemoteRoleState>().Last(s => s.ID == id);
        var p = new Player();
        p.AttribValues(show);
        return p;
    }

    private static List<ServerMessage> Play(Player p, List<ReceivedPacket> got)
    {
        var played = new List<ServerMessage>();
        foreach (var cmd in got.Select(Read).Where(c => About(c) == p.ID && c is not tagNS_GetRemoteRoleState))
        {
            p.OnNetCmd(cmd);
            played.Add((ServerMessage)cmd.Command);
        }
        return played;
    }

    /// <summary>
    /// What the client got from the tick that took the other's <paramref name="commands"/> and the tick
    /// after it: sends on two links reach the world in either order, so a relay may follow the answer.
    /// </summary>
    private List<ReceivedPacket> Next(BotClient bot, int commands) => [.. H.SyncAfter(bot, commands), .. H.Sync(bot)];

    private static void StyleAction(BotClient bot, int id) =>
        bot.Send(new tagNC_RoleStyleAction { ActionID = id }.WithCommand());

    [Fact]
    public void One_player_sits_walks_and_jumps_and_the_other_sees_it()
    {
        _harness = new WorldHarness();
        var a = H.Entered(0);
        Until(a, ServerMessage.SM_SHOWSTATICOBJECT);
        var b = H.Entered(1);
        int aId = H.RoleIds["player"];
        var seen = Shown(Until(b, ServerMessage.SM_SHOWSTATICOBJECT), aId);
        var m = seen.m_pFSM!;
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), (m.m_activeLowerState, m.m_activeUpperState));

        StyleAction(a, GameWorld.SitAction);
        Assert.Equal([ServerMessage.SM_CHANGEFEATURE], Play(seen, Next(b, 1)));
        Assert.Equal((ELowerState.Sit, "zee2"), (m.m_activeLowerState, seen.m_pAvatarNode.m_szAllTrack));

        // Someone who comes into view then sees the player seated.
        var c = H.Entered(2);
        var third = Shown(Until(c, ServerMessage.SM_SHOWSTATICOBJECT), aId);
        Assert.Equal((ELowerState.Sit, EUpperState.None), (third.m_pFSM!.m_activeLowerState, third.m_pFSM.m_activeUpperState));

        // A walk stands it up first (the walk goes out at the end of the tick).
        a.Walk(Entry + new Vector3(0.5f, 0, 0));
        Assert.Equal([ServerMessage.SM_CHANGEFEATURE, ServerMessage.SM_MOVE], Play(seen, Next(b, 1)));
        Assert.Equal(ELowerState.MouseMove, m.m_activeLowerState);
        Assert.Equal(Entry + new Vector3(0.5f, 0, 0), seen.TargetPosition);

        a.Send(new tagNC_Jump { srcPos = Entry + new Vector3(0.5f, 0, 0), dir = Vector3.UnitX }.WithCommand(ClientMessage.CM_ROLEJUMP));
        Assert.Equal([ServerMessage.SM_ROLEJUMP], Play(seen, Next(b, 1)));
        Assert.Equal(ELowerState.Jump, m.m_activeLowerState);

        // A jump from where the player cannot be is refused and not shown.
        a.Send(new tagNC_Jump { srcPos = Entry + new Vector3(30, 0, 0), dir = Vector3.UnitX }.WithCommand(ClientMessage.CM_ROLEJUMP));
        Assert.Empty(Play(seen, Next(b, 1)));
    }

    [Fact]
    public void One_player_attacks_a_monster_and_the_other_sees_the_motion_then_the_hit_under_its_serial()
    {
        var map = new RealmMap { Id = 1, Name = "arena", Min = Vector2.Zero, Max = new Vector2(64, 64), Entry = Entry, Nav = WorldFixtures.Flat(64) };
        map.Spawns.Add(new RealmSpawn { TypeID = 20002, Center = new Vector3(17.5f, 0, 16), Radius = 0.01f, Count = 1, Level = 2 });
        var realm = new RealmData { StartMap = 1, Tables = CombatTables.Sample() };
        realm.Tables.Monsters[20002].Aggro = 0;
        realm.Tables.Monsters[20002].Life = 1;
        map.Stones.Add(new RealmStone { GuildID = 3, Pos = new Vector3(16, 0, 19), Durability = 50 });
        realm.Maps[1] = map;
        _harness = new WorldHarness(realm,
            new WorldRules { MissChance = 0, DodgeChance = 0, CritChance = 0, WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
        var a = H.Entered(0);
        var forA = Until(a, ServerMessage.SM_SHOWSTATICOBJECT);
        int monster = forA.Select(Read).OfType<tagNS_GetRemoteCreatureState>().Single().ID;
        var b = H.Entered(1);
        int aId = H.RoleIds["player"];
        var seen = Shown(Until(b, ServerMessage.SM_SHOWSTATICOBJECT), aId);

        a.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_SCREEN, ClickedId = monster, OptType = 16 }.WithCommand());
        var motion = Next(b, 1);
        Assert.Equal([ServerMessage.SM_MOTION], Play(seen, motion));
        Assert.Equal((EUpperState.Skill, "atk1"), (seen.m_pFSM!.m_activeUpperState, seen.m_pAvatarNode.m_szAllTrack));
        int serial = Assert.Single(motion).PacketSerial;

        // The track's hit moment raises the hit under the motion's serial, which the hit, the damage and
        // the death of the monster carry too.
        seen.HandleMsgCode("bak1");
        seen.Update();
        var last = Assert.Single(_hits);
        // This client's registry holds no monster, so the hit names no target.
        Assert.Equal((aId, -1, serial, true, -1, '1'), (last.SrcRoleID, last.TarRoleID, last.Serial, last.bLast, last.Misc, last.Misc2));
        H.Steps(H.World.Rules.HitDelayTicks);
        var hit = H.Sync(b)
            .Where(p => p.Command is (ushort)ServerMessage.SM_BEATEN or (ushort)ServerMessage.SM_STRUCTED or (ushort)ServerMessage.SM_CHANGEFEATURE)
            .ToList();
        Assert.Equal([ServerMessage.SM_BEATEN, ServerMessage.SM_STRUCTED, ServerMessage.SM_CHANGEFEATURE], hit.Select(p => (ServerMessage)p.Command));
        Assert.All(hit, p => Assert.Equal(serial, p.PacketSerial));
        Assert.Equal(TFeatureState.wfs_die, ((tagNS_SetState)Read(hit[2])).FeatureState);
    }
}

/*
 * Checks that entering and leaving the world leaves nothing behind in the client. The constructor
 * joins a client harness to a development world server that shares its gate and roles, and both
 * tests run on that pair. One test logs in, enters, fills a few managers, destroys the world frame
 * and compares what remains with a listener snapshot taken before entry. The other only compares
 * the session's update, stop and start lists with fixed name orders.
 */
using Client.Common;
using Client.Currency;
using Client.Frames;
using Client.Message;
using Client.Quest;
using Client.Roles;
using Client.Team;
using Client.Tests.MainRoad;
using Client.World;
using DevServer.Tests.World;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The world session: the world's managers live from entering the world to leaving it, and what
/// they held does not outlive it.
/// </summary>
public sealed class WorldSessionTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public WorldSessionTests()
    {
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        // The server steps inside the client's frame callback, so running client frames also moves
        // the world on.
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        // The world goes first because it was built on the harness's gate and roles.
        _world.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void Leaving_the_world_stops_its_managers_and_drops_them_with_their_listeners_and_seams()
    {
        _h.LogInToRoleSelection();
        // Taken after login, so listeners already present at role selection are not counted as
        // left over.
        var before = Listeners();
        _h.EnterWorld();
        var session = WorldSession.Existing!;
        Assert.True(session.IsOpen);
        var roles = RoleMgr.Instance;
        Assert.Same(session.RoleMgr, roles);
        // What a stay in the world gathers: a teammate, a quest NPC, money.
        TeamSys.Instance.m_List.Add(new tagTeammateData { dwRoleID = 77, dwMapID = 1 });
        QuestQuery.Instance.m_acceptQuestNPCs.Add(3001);
        CurrencyMgr.Instance.BaseMoney = 500;
        // Proves the entry is visible through the HUD, so the false after the close means it was
        // dropped.
        Assert.True(WorldFrameHud.IsAcceptNPC(3001));

        MainRoadHarness.Mgr.AddToDestroyList(GameFrameType.WorldFrame);
        // The destroy is only queued above; this frame carries it out.
        _h.Host.RunFrame();

        Assert.True(session.IsClosed);
        // Must come before the managers are used again, since that use brings up a new session.
        Assert.Null(WorldSession.Existing);
        Assert.Null(WorldPorts.WhileOpen<Client.Startup.IWorldLoop>());
        Assert.Null(roles.LocalPlayer);
        // Every window the world opened is gone, and no listener the world added is left.
        Assert.All(Client.World.WorldFrame.OwnedFrames, t => Assert.Null(MainRoadHarness.Mgr.GetFrame(t)));
        // An event going from 2 listeners to 3 is reported; a key missing from the snapshot counts
        // as 0.
        var left = Listeners().Where(kv => kv.Value > before.GetValueOrDefault(kv.Key)).Select(kv => kv.Key).ToList();
        Assert.True(left.Count == 0, "left after the world closed: " + string.Join(", ", left));
        // The next use is a new world's: nothing of the last one is in it.
        Assert.NotSame(roles, RoleMgr.Instance);
        Assert.Empty(TeamSys.Instance.m_List);
        Assert.False(WorldFrameHud.IsAcceptNPC(3001));
        Assert.Equal(0, CurrencyMgr.Instance.BaseMoney);
        Assert.False(WorldSession.Current.IsOpen);
    }

    [Fact]
    public void The_managers_step_and_stop_in_the_worlds_orders()
    {
        Assert.Equal(["PlayerNameTab", "MapMgr", "RoleMgr", "GroundItemMgr", "PetManager", "TeamSys", "GuildMgr", "QuestWorld", "SocialMgr"],
            WorldSession.UpdateOrder.Select(m => m.Name));
        // Holds the 18 started modules plus the step "roles off the map", which must precede
        // MapMgr and RoleMgr.
        Assert.Equal(
            [
                "TeamSys", "QuestWorld", "QuestMgr", "roles off the map", "MapMgr", "RoleMgr", "CurrencyMgr", "ItemMgr", "SkillMgr", "ComposeMgr",
                "NpcServices", "GroundItemMgr", "SocialMgr", "MallMgr", "StallMgr", "InstanceMgr", "PlayerNameTab", "PetManager", "GuildMgr",
            ],
            WorldSession.StopOrder.Select(m => m.Name));
        Assert.Equal(
            [
                "RoleMgr", "MapMgr", "PlayerNameTab", "TeamSys", "CurrencyMgr", "ItemMgr", "SkillMgr", "PetManager", "GuildMgr", "QuestWorld",
                "QuestMgr", "ComposeMgr", "GroundItemMgr", "NpcServices", "MallMgr", "StallMgr", "InstanceMgr", "SocialMgr",
            ],
            WorldSession.Modules.Where(m => m.Start is not null).Select(m => m.Name));
    }

    private static Dictionary<string, int> Listeners()
    {
        var all = new Dictionary<string, int>(StringComparer.Ordinal);
        // Records only tell presence, so a second listener on one already heard goes unnoticed.
        foreach (var id in Enum.GetValues<ServerMessage>())
            if (TNetMessage.HasListener(id)) all["record " + id] = 1;
        foreach (var e in Enum.GetValues<GameEventType>())
            if (TGameMessage.ListenerCount(e) is > 0 and var n) all["event " + e] = n;
        return all;
    }

    private static class WorldFrameHud
    {
        public static bool IsAcceptNPC(int id) => Client.Hud.HudServices.IsAcceptNPC(id);
    }
}

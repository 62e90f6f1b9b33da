using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.MainRoad;
using DevServer.Tests.World;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The notices and floating texts as the real client meets them in the development server's town:
/// the world opens them, walking into the market raises its banner, and a hit on a monster from the
/// local player floats its number over the monster.
/// </summary>
public sealed class NoticesInWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private bool _selfShown;

    public NoticesInWorldTests()
    {
        // The server's showing of the player puts it where the server has it: the test moves it only after that.
        TNetMessage.AddListener<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER,
            m => _selfShown |= m.ID == RoleMgr.Instance.LocalPlayerID);
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        TNetMessage.RemoveThisAllListener(this);
        _world.Dispose();
        _h.Dispose();
    }

    private Client.World.WorldFrame Enter()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        return (Client.World.WorldFrame)MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame)!;
    }

    [Fact]
    public void The_market_raises_its_banner_and_a_hit_on_a_monster_floats_its_number()
    {
        Enter();
        var mgr = MainRoadHarness.Mgr;
        var banner = Assert.IsType<SceneMapInfoFrame>(mgr.GetFrame(GameFrameType.SceneMapInfoFrame));
        var tips = Assert.IsType<RoleFloatTipsFrame>(mgr.GetFrame(GameFrameType.RoleFloatTipsFrame));
        Assert.IsType<SceneCenterInfoFrame>(mgr.GetFrame(GameFrameType.SceneCenterInfoFrame));
        Assert.IsType<SceneTakeInfoFrame>(mgr.GetFrame(GameFrameType.SceneTakeInfoFrame));

        var map = MapMgr.Instance;
        _h.Until(() => !map.m_bLoadFrame && _selfShown, "the loading screen closing and the server showing the player");
        var market = Assert.Single(map.GameMap!.m_MapRect);
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.SetPos(market.Region.Aggregate(System.Numerics.Vector3.Zero, (a, p) => a + p) / market.Region.Count, true);
        _h.Frames(MapMgr.REFRESHMAPAREA_TIME / 1000.0 + 0.1);
        Assert.Equal(market.ViewName, banner.ShownName);
        _h.Frames(SceneMapInfoFrame.CENTER_INFO_TIME / 1000.0 + 0.2);
        Assert.Equal("", banner.ShownName);

        Client.CombatSys.CombatSysUtil.ShowScreenCenterMsg("in the market");
        Assert.Equal(["in the market"], ((SceneCenterInfoFrame)mgr.GetFrame(GameFrameType.SceneCenterInfoFrame)!).ShownTexts());

        GameSet.Instance.m_vecSettings[EGameSettings.ShowHPMPText] = 1;
        _h.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster || r.IsNPC), "a creature in view");
        var creature = RoleMgr.Instance.m_roleMap.Values.First(r => r.IsMonster || r.IsNPC);
        Client.CombatSys.HoldBackShow.ShowHPChange(creature, new tagNS_RoleHPChange { RoleID = creature.ID, SrcRoleID = lp.ID, HPChange = -42 }, new());
        var text = Assert.Single(tips.m_vFloatInfoArray);
        Assert.Equal((creature.ID, "42"), (text.roleID, text.Text));
        var head = creature.GetHeadPos();
        _h.Host.RunFrame();
        // A rising text keeps the head position of its first draw (the creature may walk on).
        Assert.True(text.bFrist);
        Assert.True(System.Numerics.Vector3.Distance(head, text.WorldPos) < 0.5f, $"anchored at {text.WorldPos}, the head at {head}");
        _h.Frames(0.3);
        // Shown where the head is in front of the camera; a head behind it shows nothing.
        bool inFront = Engine.Scene3D.Camera.Main!.WorldToScreenPoint(text.WorldPos).Z > 0;
        Assert.Equal(inFront, text.Label.Transform.LocalScale != System.Numerics.Vector3.Zero);
    }
}

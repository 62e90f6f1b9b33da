using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The real client enters the development server's world through the world window: the map the
/// server names loads with dispatch held back, the client reports it entered, the roles appear.
/// </summary>
public sealed class EnteringWorldTests : IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<(bool SceneLoaded, bool Suspended)> _seenAtRoleMessage = [];

    public EnteringWorldTests()
    {
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        // Every role message the world sends on entering must find the scene there.
        TNetMessage.AddListener<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER,
            _ => _seenAtRoleMessage.Add((MapMgr.Instance.SceneLoaded, SocketInstance.Instance.SetSuspend)));
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        TNetMessage.RemoveThisAllListener(this);
        _world.Dispose();
        _h.Dispose();
    }

    private Frames.WorldFrame Enter()
    {
        _h.Roles.Store.Create(_h.Options.SeedAccount, "Alpha", ERoleSex.ERS_Man);
        MainRoadHarness.Mgr.CreateFrame(GameFrameType.LoginFrame);
        _h.Host.RunFrame();
        _h.TypeInto("AccountEdit_Input", "Player");
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        _h.Until(() => _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }
            && SeleRoleMgr.Instance.SceneLoaded && SeleRoleMgr.Instance.GetRoleNum() == 1, "role selection");
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is not null, "the world window");
        return Assert.IsType<Frames.WorldFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
    }

    [Fact]
    public void Entering_loads_the_named_map_reports_it_and_shows_the_roles_only_once_the_scene_is_there()
    {
        var world = Enter();
        _h.Until(() => world.CurState == EWorldState.EWState_Playing, "the first map");
        var map = MapMgr.Instance;
        Assert.Equal((1, "town", true), (map.GetCurMapID(), map.GetSceneName(), map.SceneLoaded));
        Assert.False(SocketInstance.Instance.SetSuspend);
        var mgr = RoleMgr.Instance;
        var lp = mgr.LocalPlayer!;
        _h.Until(() => mgr.m_roleMap.Values.Any(r => r is GuildStone) && lp.IsAttributeInited(), "the roles in view");
        Assert.Equal(WorldFixtures.Entry1, lp.Position);
        Assert.True(lp.isVisible);
        Assert.Contains(mgr.m_roleMap.Values, r => r.IsNPC);
        Assert.NotEmpty(_seenAtRoleMessage);
        Assert.All(_seenAtRoleMessage, s => Assert.Equal((true, false), s));
    }
}

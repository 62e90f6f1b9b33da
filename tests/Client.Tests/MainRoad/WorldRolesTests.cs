/*
 * Drives a headless client through login, role selection and map entry against a world server
 * hosted in the same process, then checks the role registry. The constructor loads the data
 * tables, initializes the registry and hooks both the server step and the registry update onto the
 * client's frame, so progress happens only while the test runs frames through RunFrame or Until.
 * The listener for SM_NEWMAP hands the server's map order to the test through a field, and the
 * test then takes over the ids and enters the scene itself.
 */
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Roles;
using DevServer.Tests.World;
using DevServer.World.Service;

namespace Client.Tests.MainRoad;

/// <summary>
/// The real client walks the road into the development server's world, and what the world shows on
/// entering becomes roles of the right classes in the registry.
/// </summary>
public sealed class WorldRolesTests : IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    /// <summary>
    /// Null until the listener has received SM_NEWMAP; the test waits on that before reading the
    /// ids from it.
    /// </summary>
    private tagNS_GotoNewMap? _newMap;

    public WorldRolesTests()
    {
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        RoleMgr.Instance.Initialize();
        TNetMessage.AddListener<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP, m => _newMap = m);
        _h.Host.AddFrameCallback(() =>
        {
            // The server steps before the registry updates, within one callback, so both sides
            // advance together on the test's thread.
            _world.World.Step();
            RoleMgr.Instance.Update();
        });
    }

    public void Dispose()
    {
        RoleMgr.Instance.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        _world.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void Entering_the_world_shows_the_local_player_and_the_npc_door_and_stone_in_view_as_their_classes()
    {
        var (_, role) = _h.Roles.Store.Create(_h.Options.SeedAccount, "Alpha", ERoleSex.ERS_Man);
        Assert.IsType<LoginFrame>(MainRoadHarness.Mgr.CreateFrame(GameFrameType.LoginFrame));
        _h.Host.RunFrame();
        _h.TypeInto("AccountEdit_Input", "Player");
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        // Three conditions must hold together before the click: the frame accepts input, its scene
        // is loaded, and the one role created in the store above is listed.
        _h.Until(() => _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }
            && SeleRoleMgr.Instance.SceneLoaded && SeleRoleMgr.Instance.GetRoleNum() == 1, "role selection");
        _h.Click("EnterGame_Button");
        _h.Until(() => _newMap is not null, "the map order");

        // What the world frame will do: the registry's local player takes the id, then the scene is entered.
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.ID = _newMap!.RoleID;
        lp.SerializeID = _newMap.SerializeID;
        SocketInstance.Instance.SendSerialize(new tagNS_EnterScene());
        var mgr = RoleMgr.Instance;
        // Only the stone and the local player's attributes are waited for; the NPC and the door
        // must have arrived by then as well.
        _h.Until(() => mgr.m_roleMap.Values.Any(r => r is GuildStone) && lp.IsAttributeInited(), "the roles in view");

        Assert.Equal(role!.Id, lp.ID);
        Assert.Equal(WorldFixtures.Entry1, lp.Position);
        Assert.NotNull(lp.SceneNode);
        var npc = Assert.Single(mgr.m_roleMap.Values, r => r.IsNPC);
        // Comparing GetType with typeof demands the exact class, so a role built as a subclass or
        // a base class of NPC fails.
        Assert.Equal((typeof(NPC), 10001), (npc.GetType(), ((NPC)npc).TypeID));
        Assert.Equal(typeof(DynamicDoor), Assert.Single(mgr.m_roleMap.Values, r => r.IsDynamic).GetType());
        Assert.Equal(3, ((GuildStone)Assert.Single(mgr.m_roleMap.Values, r => r.IsStone)).SerializeID);
        Assert.All(mgr.m_roleMap, kv => Assert.Equal(kv.Key, kv.Value.ID));
        // The local player is reached through LocalPlayer and must not be in the map too, although
        // it carries a server id like the others.
        Assert.DoesNotContain(mgr.m_roleMap.Values, r => r.ID == lp.ID);
    }
}

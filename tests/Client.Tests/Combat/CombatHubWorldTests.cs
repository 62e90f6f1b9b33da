using Client.CombatSys;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using Client.Tests.World;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.UI;

namespace Client.Tests.Combat;

/// <summary>
/// The combat hub in the real client against the development server's world: the world's weather,
/// scene effect and automatic-fight prompt arrive through it, and the prompt's OK reaches the server.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class CombatHubWorldTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public CombatHubWorldTests()
    {
        var rules = new WorldRules { WeatherEveryTicks = 40, EffectEveryTicks = 40, EffectTicks = 10, IdleTicks = 30 };
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true, rules: rules);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void Weather_the_scene_effect_and_the_automatic_fight_prompt_come_through_the_hub()
    {
        _h.Roles.Store.Create(_h.Options.SeedAccount, "Alpha", ERoleSex.ERS_Man);
        MainRoadHarness.Mgr.CreateFrame(GameFrameType.LoginFrame);
        _h.Host.RunFrame();
        _h.TypeInto("AccountEdit_Input", "Player");
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        _h.Until(() => SeleRoleMgr.Instance.SceneLoaded && SeleRoleMgr.Instance.GetRoleNum() == 1
            && _h.Frame<SelectRoleFrame>(GameFrameType.SelectRoleFrame) is { m_CurState: ESelectRoleState.ESRS_Inputing }, "role selection");
        GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 4;
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.CombatSysFrame) is not null, "the combat hub");
        var hub = Assert.IsType<CombatSysFrame>(MainRoadHarness.Mgr.CombatSysFrame);
        // Entering the map puts the local player's machine on its feet with its hands free.
        _h.Until(() => RoleMgr.Instance.LocalPlayer?.m_FSM is { ActiveLowerState: ELowerState.Stand, ActiveUpperState: EUpperState.Idle }, "the local player standing");

        _h.Until(() => EffectMgr.Instance.WeatherParticle is not null, "the weather");
        // The weather hangs in front of the map's own camera.
        Assert.Same(Client.Map.MapMgr.Instance.MainCamera!.GameObject.Transform, EffectMgr.Instance.WeatherParticle!.GameObject.Transform.Parent);
        _h.Until(() => hub.m_UniqueEffectId != -1, "the scene effect");
        Assert.Equal("screen_green", EffectMgr.Instance.Effects[hub.m_UniqueEffectId].Name);

        _h.Until(() => MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBox>().Any(b => b.FrameType == GameMsgFrameType.Escrow), "the automatic-fight prompt");
        var box = MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBox>().Single(b => b.FrameType == GameMsgFrameType.Escrow);
        string text = box.WindowObject!.Transform.FindDeep("Content_Label")!.GameObject.GetComponent<UILabel>()!.Text;
        Assert.Contains("(5 minutes)", text, StringComparison.Ordinal);
        int id = RoleMgr.Instance.LocalPlayerID;
        Assert.False(_world.World.Player(id)!.Escrow);
        _h.Click(box.WindowObject!.Transform.FindDeep("enter_Button")!.GameObject);
        _h.Until(() => _world.World.Player(id)!.Escrow, "the automatic fight on the server");

        // Out of time: the text says so, only Cancel answers, and answering sends nothing.
        var sent = new List<string>();
        var log = _world.World.Log;
        _world.World.Log = line => { log(line); sent.Add(line); };
        TNetMessage.Broadcast(ServerMessage.SM_AFKINFO, new tagNS_EscrowEvent { PacketCommand = (short)ServerMessage.SM_AFKINFO, Min = 0 });
        var done = MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBox>().Single(b => b.FrameType == GameMsgFrameType.Escrow);
        var root = done.WindowObject!.Transform;
        Assert.Equal("Your automatic fight time is used up.", root.FindDeep("Content_Label")!.GameObject.GetComponent<UILabel>()!.Text);
        Assert.False(root.FindDeep("enter_Button")!.GameObject.GetComponent<UIButton>()!.IsEnabled);
        _h.Click(root.FindDeep("cancel_Button")!.GameObject);
        _h.Frames(1);
        Assert.DoesNotContain(sent, l => l.Contains("automatic fight", StringComparison.Ordinal));
    }
}

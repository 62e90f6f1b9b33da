using System.Numerics;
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
using DevServer.Tests.World;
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
        var rules = new WorldRules { WeatherEveryTicks = 40, EffectEveryTicks = 40, EffectTicks = 10, IdleTicks = 30, MissChance = 0, CritChance = 0 };
        // A calm monster of one life point beside the town's entry, for the player to kill.
        var realm = WorldFixtures.Realm();
        realm.Tables.Monsters[20002].Aggro = 0;
        realm.Tables.Monsters[20002].Life = 1;
        realm.Maps[1].Spawns.Add(new DevServer.World.Realm.RealmSpawn
        {
            TypeID = 20002, Center = WorldFixtures.Entry1 + new Vector3(1.5f, 0, 0), Radius = 0.01f, Count = 1, Level = 2,
        });
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: rules);
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private void Enter()
    {
        _h.LogInToRoleSelection();
        GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 4;
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.CombatSysFrame) is not null, "the combat hub");
    }

    [Fact]
    public void A_kills_experience_from_the_server_is_held_back_then_shown_once()
    {
        Enter();
        var mgr = RoleMgr.Instance;
        NPC? monster = null;
        _h.Until(() => mgr.LocalPlayer is { } lp && lp.IsAttributeInited()
            && (monster = mgr.m_roleMap.Values.OfType<NPC>().FirstOrDefault(n => n.IsMonster)) is not null, "the monster in view");
        int arrived = -1;
        var shown = new List<(int Inc, int At)>();
        TNetMessage.AddListener<tagNS_RoleExpChange>(ServerMessage.SM_CHANGELEVELEXP, m => { if (m.bKill) arrived = Client.Common.Tools.RunTicks; });
        CallBack<tagUpdateLPLevelExp> onExp = e => { if (e.nExpInc > 0) shown.Add((e.nExpInc, Client.Common.Tools.RunTicks)); };
        TGameMessage.AddListener(GameEventType.LPExpUpdate, onExp);
        // The local player's own hits: its attack, replayed from the server's motion, raises them at the track's hit codes.
        var ownHits = new List<(int Serial, int At)>();
        CallBack<tagHitTargetEvent> onHit = e =>
        {
            if (e.SrcRoleID == mgr.LocalPlayerID && e.Serial > 0) ownHits.Add((e.Serial, Client.Common.Tools.RunTicks));
        };
        TGameMessage.AddListener(GameEventType.HitTargetEvent, onHit);
        try
        {
            SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
            {
                Window = WindowClass.WINDOW_SCREEN, ClickedId = monster!.ID, OptType = 16,
            }.WithCommand());
            _h.Until(() => arrived >= 0, "the kill's experience from the server");
            Assert.Empty(shown);
            _h.Until(() => shown.Count > 0, "the kill's experience shown");
            _h.Frames(4);
        }
        finally
        {
            TGameMessage.RemoveListener(GameEventType.LPExpUpdate, onExp);
            TGameMessage.RemoveListener(GameEventType.HitTargetEvent, onHit);
        }
        // The server's motion played at its speed (the normal attack's 1000 ms), and the attack's own
        // hit showed the reward, well before the time-out.
        Assert.Equal(1.0f, mgr.LocalPlayer!.AttackAnimTime);
        var (inc, at) = Assert.Single(shown);
        Assert.Equal(40, inc);
        // Under load the attack's hit frame can come before the experience: the reward then waits for
        // the next own hit. Either way it shows at the first own hit after it arrived.
        Assert.Contains(ownHits, h => h.At >= arrived);
        Assert.Equal(ownHits.First(h => h.At >= arrived).At, at);
        Assert.InRange(at - arrived, 0, 2999);
    }

    [Fact]
    public void Weather_the_scene_effect_and_the_automatic_fight_prompt_come_through_the_hub()
    {
        Enter();
        var hub = Assert.IsType<CombatSysFrame>(MainRoadHarness.Mgr.CombatSysFrame);
        // Entering the map puts the local player's machine on its feet with its hands free.
        _h.Until(() => RoleMgr.Instance.LocalPlayer?.m_FSM is { ActiveLowerState: ELowerState.Stand, ActiveUpperState: EUpperState.Idle },
            "the local player standing");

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
        TNetMessage.Broadcast(ServerMessage.SM_AFKINFO, new tagNS_EscrowEvent { Min = 0 }.With(ServerMessage.SM_AFKINFO));
        var done = MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBox>().Single(b => b.FrameType == GameMsgFrameType.Escrow);
        var root = done.WindowObject!.Transform;
        Assert.Equal("Your automatic fight time is used up.", root.FindDeep("Content_Label")!.GameObject.GetComponent<UILabel>()!.Text);
        Assert.False(root.FindDeep("enter_Button")!.GameObject.GetComponent<UIButton>()!.IsEnabled);
        _h.Click(root.FindDeep("cancel_Button")!.GameObject);
        _h.Frames(1);
        Assert.DoesNotContain(sent, l => l.Contains("automatic fight", StringComparison.Ordinal));
    }
}

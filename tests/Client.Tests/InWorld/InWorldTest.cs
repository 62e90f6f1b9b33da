using System.Numerics;
using Client.Currency;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// A test of the client on the main road's harness in the development server's sample realm: the
/// world is held (it steps once in each of the harness's frames) and goes with the test. Its records
/// reach the client through the in-memory link at the next frame's pump, on the test's thread: nothing
/// waits on another thread or the wall clock, so these tests run side by side with the others.
/// </summary>
public abstract class InWorldTest : ClientTest, IDisposable
{
    private protected readonly MainRoadHarness _h = new();
    protected readonly WorldHost _world;

    protected InWorldTest()
    {
        _world = new WorldHost(RealmLoader.Load(SampleRealmTests.Asset), _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static ItemContainer Bag => ItemMgr.Instance.Pocket;

    /// <summary>Puts the player there on both sides, as a walk would.</summary>
    protected void StandAt(Vector3 at)
    {
        int id = RoleMgr.Instance.LocalPlayer!.ID;
        _world.World.Call(w => w.Map(1)!.Move(w.Player(id)!, at));
        RoleMgr.Instance.LocalPlayer!.SetPos(at, true);
        _h.Host.RunFrame();
    }

    /// <summary>
    /// Enters the world once the starter kit and its silver are in, with the NPCs' dialogue scripts and
    /// the creature table loaded (the services open from the scripts); screen-centre texts go to the list.
    /// </summary>
    protected void EnterWithServices(List<string> center)
    {
        Client.Script.GameScriptMgr.Instance.Initialize();
        Client.Data.CreatureData.Instance.LoadFromFile();
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8 && CurrencyMgr.Instance.BaseMoney == 1000, "the starter kit and its silver");
        Client.CombatSys.CombatSysUtil.Instance.CenterSink = center.Add;
    }

    protected static NPC Npc(int type) => RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Single(n => n.TypeID == type);

    /// <summary>Talks to the NPC and picks the row of its dialogue that opens the service.</summary>
    protected void Talk(int type, string row)
    {
        var npc = Npc(type);
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = npc.ID, typeID = type });
        _h.Host.RunFrame();
        var talk = Assert.IsType<Client.Quest.NPCTalkFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.NPCTalkFrame));
        var item = talk.m_pListOptions!.GetChildList().Select(r => r.GameObject.GetComponent<Client.UI.UITreeSubItem>()!).First(i => i.Title == row);
        ((Engine.UI.IUIEventHandler)item).OnClick();
        _h.Host.RunFrame();
    }

    /// <summary>Answers the server's count box (how many of a stack) with the number, through its own input and OK button.</summary>
    protected void AnswerCount(int n)
    {
        _h.Until(() => GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemNumber), "the count box");
        var box = GameFrameMgr.Instance.MessageBoxes.OfType<MsgInputBox>().Single();
        box.Input!.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ((Engine.UI.IUIEventHandler)box.WindowObject!.Transform.FindDeep("EnterButton")!.GameObject.GetComponent<Engine.UI.UIButton>()!).OnClick();
        _h.Host.RunFrame();
    }

    /// <summary>A click on the bag's slot, as the bag window sends it.</summary>
    protected static void ClickBag(int slot) =>
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click,
            new tagClickItemEvent { eType = EItemConType.Bag, Index = (short)slot, TypeID = Bag.GetValue(slot)!.TypeID });
}

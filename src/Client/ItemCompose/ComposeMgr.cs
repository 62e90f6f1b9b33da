using Client.Frames;
using Client.Message;
using Client.Net;
using Engine.Core;

namespace Client.ItemCompose;

/// <summary>
/// Owns the NPC function windows: on <c>ComposeEvent</c> it closes every such window and opens the one
/// the event names for its NPC; on <c>Close_Compose</c> it closes them all; it sends the request to
/// forget a production skill when its box is answered OK, and gives the colour of an item quality.
/// A world manager.
/// </summary>
public sealed class ComposeMgr
{
    public static ComposeMgr Instance => World.WorldSession.Current.ComposeMgr ??= new ComposeMgr();

    /// <summary>The windows of the dispatch, in the order the event's type is compared.</summary>
    public static readonly (EFunctionNPCType Type, GameFrameType Frame)[] Dispatch =
    [
        (EFunctionNPCType.GemRemoval, GameFrameType.GemRemovalFrame), (EFunctionNPCType.Sagecraft, GameFrameType.ItemSagecraftFrame),
        (EFunctionNPCType.GemCompose, GameFrameType.GemComposeFrame), (EFunctionNPCType.GemSplit, GameFrameType.GemSplitFrame),
        (EFunctionNPCType.MatCompose, GameFrameType.MatComposeFrame), (EFunctionNPCType.DeCompose, GameFrameType.DecomposeFrame),
        (EFunctionNPCType.JobGrade, GameFrameType.JobGradeFrame), (EFunctionNPCType.Instance, GameFrameType.InstanceSelectFrame),
        (EFunctionNPCType.Auction, GameFrameType.AuctionFrame), (EFunctionNPCType.RestoreEquip, GameFrameType.RepairEquipFrame),
        (EFunctionNPCType.Repair, GameFrameType.CustomRepairFrame), (EFunctionNPCType.Trans, GameFrameType.TransEquipFrame),
        (EFunctionNPCType.Recast, GameFrameType.RecastFrame), (EFunctionNPCType.Quench, GameFrameType.QuenchFrame),
    ];

    /// <summary>
    /// The windows "close all" queues, in order. The custom repair window is among them: the dispatch
    /// opens it too, and one left open would outlive the talk that opened it.
    /// </summary>
    public static readonly GameFrameType[] CloseOrder =
    [
        GameFrameType.GemRemovalFrame, GameFrameType.ItemSagecraftFrame, GameFrameType.GemComposeFrame, GameFrameType.GemSplitFrame,
        GameFrameType.DecomposeFrame, GameFrameType.InstanceSelectFrame, GameFrameType.AuctionFrame, GameFrameType.RepairEquipFrame,
        GameFrameType.CustomRepairFrame, GameFrameType.MatComposeFrame, GameFrameType.JobGradeFrame, GameFrameType.RecastFrame,
        GameFrameType.QuenchFrame, GameFrameType.TransEquipFrame,
    ];

    private static readonly uint[] s_QualityColors = [0x00EFEFEF, 0xFFFFBC00, 0xFF05FF00, 0xFF00A2FF, 0xFFFF7800, 0xFF9932CD];

    /// <summary>The production skill a forget request names, and the NPC it is forgotten at.</summary>
    public int m_SkillID, m_NPCID;

    public void Initialize()
    {
        TGameMessage.AddListener<tagNPCcomposeEvent>(GameEventType.ComposeEvent, OnStartNPCTalkEvent);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_LeaveProSkillEvent, OnLeaveProSkillEvent);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Compose, OnCloseComposeFrameEvent);
    }

    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    public void OnStartNPCTalkEvent(tagNPCcomposeEvent e)
    {
        int i = Array.FindIndex(Dispatch, d => d.Type == e.typeID);
        if (i < 0) return;
        var type = Dispatch[i].Frame;
        OnCloseComposeFrameEvent(null);
        var mgr = GameFrameMgr.Instance;
        // The close above only queued a window of this type; it goes now, so the one shown is a new
        // window for this NPC, not the queued one that the next update pass would take away.
        mgr.DestroyNow(type);
        if (!GameFrameMgr.HasFrameClass(type))
        {
            Log.Warning(string.Format("The {0} window is not built; {1} at NPC {2} opens nothing", type, e.typeID, e.globalID));
            return;
        }
        // The windows that work on items show the bag beside them; the dungeon picker takes none,
        // and a bag left open would cover the dungeon's countdown after the map change.
        if (type != GameFrameType.InstanceSelectFrame) NpcServices.OpenBag();
        var frame = mgr.CreateFrame(type);
        if (frame is null) return;
        (frame as INpcFunctionFrame)?.SetNPC(e);
        frame.ShowWnd(true);
    }

    public void OnCloseComposeFrameEvent(tagGameEvent? e)
    {
        var mgr = GameFrameMgr.Instance;
        foreach (var type in CloseOrder)
            if (mgr.GetFrame(type) is { } frame) mgr.AddToDestroyList(frame);
    }

    public void OnLeaveProSkillEvent(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        SocketInstance.Instance.SendSerialize(new tagNC_ForgetSkill { dwSkillID = m_SkillID, dwNPCID = m_NPCID });
    }

    /// <summary>The colour of an item quality, 0xAARRGGBB.</summary>
    public static uint GetColorByQuality(byte quality) => quality <= 5 ? s_QualityColors[quality] : 0xFF8D8D8D;
}

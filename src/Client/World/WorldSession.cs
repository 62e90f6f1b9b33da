using Client.Frames;
using Client.Currency;
using Client.Data;
using Client.Effect;
using Client.Guild;
using Client.Map;
using Client.Pet;
using Client.Quest;
using Client.Roles;
using Client.Skill;
using Client.Team;
using Client.UI;
using Client.Hud;
using Engine.Core;
using Client.Startup;

namespace Client.World;

/// <summary>
/// One stay in the world, from entering a role to leaving the world. It owns the per-world managers
/// (their <c>X.Instance</c> reads the current session) and runs them as modules: each starts when
/// the world opens, steps once per frame while the player plays and stops when the world closes, in
/// the orders of <see cref="Modules"/>. Closing drops the session, so the next world starts from
/// fresh managers and nothing of this one can reach it.
/// </summary>
public sealed class WorldSession
{
    /// <summary>
    /// The session the world's managers belong to: the open one, or the one the next entry opens
    /// (made on first use; a test or role selection may prepare a manager before the world opens).
    /// </summary>
    public static WorldSession Current => ClientContext.Current.World ??= new WorldSession();

    /// <summary>The session when one is open or prepared, without making one.</summary>
    public static WorldSession? Existing => ClientContext.Current.World;

    // ---- the managers it owns ----
    internal RoleMgr? RoleMgr;
    internal MapMgr? MapMgr;
    internal EffectMgr? EffectMgr;
    internal TeamSys? TeamSys;
    internal PetManager? PetManager;
    internal GuildMgr? GuildMgr;
    internal CurrencyMgr? CurrencyMgr;
    internal Item.ItemMgr? ItemMgr;
    internal SkillMgr? SkillMgr;
    internal QuestQuery? QuestQuery;
    internal QuestWorld? QuestWorld;
    internal QuestMgr? QuestMgr;
    internal ItemCompose.ComposeMgr? ComposeMgr;
    internal ItemCompose.NpcServices? NpcServices;
    internal Item.GroundItemMgr? GroundItemMgr;
    internal Social.SocialMgr? SocialMgr;
    internal Trade.MallMgr? MallMgr;
    internal Trade.StallMgr? StallMgr;

    /// <summary>A per-world part: started in table order, stepped and stopped by its ranks (gaps leave room).</summary>
    public sealed record Module(string Name, Action? Start, int UpdateRank, Action? Update, int StopRank, Action? Stop);

    private static Module M(string name, Action? start, (int Rank, Action? Step) update, (int Rank, Action? Step) stop) =>
        new(name, start, update.Rank, update.Step, stop.Rank, stop.Step);

    private static readonly (int, Action?) Never = (0, null);

    /// <summary>
    /// The per-world parts, one line each, in the order they start. A manager that joins the world
    /// adds its line here at its place in the start order, with the ranks of its per-frame step and
    /// of its stop (the world's own orders; a part without a step or a stop leaves it out).
    /// </summary>
    public static readonly Module[] Modules =
    [
        M(nameof(RoleMgr),       () => RoleMgr.Instance.Initialize(),       (30, () => RoleMgr.Instance.Update()),       (50, () => RoleMgr.Instance.Destroy())),
        // The roles leave the map before it goes.
        M("roles off the map",   null,                                      Never,                                      (30, () => RoleMgr.Instance.OnCloseMap())),
        M(nameof(MapMgr),        () => MapMgr.Instance.Initialize(),        (20, () => MapMgr.Instance.Update()),        (40, () => MapMgr.Instance.Destroy())),
        M(nameof(PlayerNameTab), () => PlayerNameTab.Instance.Initialize(), (10, () => PlayerNameTab.Instance.Update()), (130, () => PlayerNameTab.Instance.Destroy())),
        M(nameof(TeamSys),       () => TeamSys.Instance.Initialize(),       (50, () => TeamSys.Instance.Update()),       (10, () => TeamSys.Instance.Destroy())),
        M(nameof(CurrencyMgr),   () => CurrencyMgr.Instance.Initialize(),   Never,                                      (110, () => CurrencyMgr.Instance.Destroy())),
        M(nameof(ItemMgr),       () => Item.ItemMgr.Instance.Initialize(),  Never,                                      (115, () => Item.ItemMgr.Instance.Destroy())),
        M(nameof(SkillMgr),      () => SkillMgr.Instance.Initialize(),      Never,                                      (116, () => SkillMgr.Instance.Destroy())),
        M(nameof(PetManager),    () => PetManager.Instance.Initialize(),    (40, () => PetManager.Instance.Update()),    (150, () => PetManager.Instance.Destroy())),
        M(nameof(GuildMgr),      () => GuildMgr.Instance.Initialize(),      (70, () => GuildMgr.Instance.Update()),      (170, () => GuildMgr.Instance.Destroy())),
        M(nameof(QuestWorld),    () => QuestWorld.Instance.Initialize(),    (80, () => QuestWorld.Instance.Update()),    (20, () => QuestWorld.Instance.Destroy())),
        M(nameof(QuestMgr),      () => QuestMgr.Instance.Initialize(),      Never,                                      (25, () => QuestMgr.Instance.Destroy())),
        M(nameof(ComposeMgr),    () => ItemCompose.ComposeMgr.Instance.Initialize(), Never,                             (117, () => ItemCompose.ComposeMgr.Instance.Destroy())),
        M(nameof(GroundItemMgr), () => Item.GroundItemMgr.Instance.Initialize(), (35, () => Item.GroundItemMgr.Instance.Update()), (119, () => Item.GroundItemMgr.Instance.Destroy())),
        M(nameof(NpcServices),   () => ItemCompose.NpcServices.Instance.Initialize(), Never,                            (118, () => ItemCompose.NpcServices.Instance.Destroy())),
        M(nameof(MallMgr),       () => Trade.MallMgr.Instance.Initialize(),  Never,                                     (121, () => Trade.MallMgr.Instance.Destroy())),
        M(nameof(StallMgr),      () => Trade.StallMgr.Instance.Initialize(), Never,                                     (122, () => Trade.StallMgr.Instance.Destroy())),
        M(nameof(Social.InstanceMgr), () => Social.InstanceMgr.Instance.Initialize(), Never,                                 (123, () => Social.InstanceMgr.Instance.Destroy())),
        // Last of all: its lists start empty and the relation list it asks for fills them.
        M(nameof(SocialMgr),     () => Social.SocialMgr.Instance.Initialize(), (90, () => Social.SocialMgr.Instance.Update()), (120, () => Social.SocialMgr.Instance.Destroy())),
    ];

    internal static readonly Module[] UpdateOrder = [.. Modules.Where(m => m.Update is not null).OrderBy(m => m.UpdateRank)];
    internal static readonly Module[] StopOrder = [.. Modules.Where(m => m.Stop is not null).OrderBy(m => m.StopRank)];

    /// <summary>True from <see cref="Open"/> until <see cref="Close"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Closed and dropped: its managers are gone for good.</summary>
    public bool IsClosed { get; private set; }

    private WorldSession() { }

    /// <summary>Entering the world: the session (the prepared one, else a fresh one) starts its parts.</summary>
    public static WorldSession Open()
    {
        var s = Current;
        if (s.IsOpen) throw new InvalidOperationException("the world session is already open");
        s.IsOpen = true;
        foreach (var m in Modules) m.Start?.Invoke();
        s.HookIn();
        return s;
    }

    /// <summary>Once per frame while the player plays: every part's step in the world's order.</summary>
    public void Update()
    {
        if (!IsOpen) return;
        foreach (var m in UpdateOrder) m.Update!();
    }

    /// <summary>
    /// Leaving the world: the parts stop in the world's order (a failing one is logged and the rest
    /// still stop) and the hooks into the world go back to their defaults. The session stays current
    /// until <see cref="Drop"/>, so what the world's windows do as they close still reaches its managers.
    /// </summary>
    public void Stop()
    {
        if (!IsOpen) return;
        IsOpen = false;
        HookOut();
        foreach (var m in StopOrder)
        {
            try { m.Stop!(); }
            catch (Exception e) { Log.Exception(e); Log.Error(string.Format("World: {0} did not stop cleanly", m.Name)); }
        }
    }

    /// <summary>Stops the session if it runs and drops it: the next use of a world manager starts afresh.</summary>
    public void Close()
    {
        Stop();
        IsClosed = true;
        var ctx = ClientContext.Current;
        if (ReferenceEquals(ctx.World, this)) ctx.World = null;
    }

    // The seams the rest of the client calls into the world by: filled while the world is open.
    private void HookIn()
    {
        ClientMain.WorldServices.MapUpdate = static () => MapMgr.Instance.Update();
        ClientMain.WorldServices.PlayQuake = static () => RoleMgr.Instance.LocalPlayer?.PlayQuake();
        SlotServices.ShowScreenCenterMsg = static text => CombatSys.CombatSysUtil.ShowScreenCenterMsg(text);
        HudServices.IsAcceptNPC = static id => QuestQuery.Instance.IsAcceptNPC(id);
        HudServices.IsCompleteNPC = static id => QuestQuery.Instance.IsCompleteNPC(id);
        HudServices.AcceptNpcs = static () => QuestQuery.Instance.m_acceptQuestNPCs;
        HudServices.CompleteNpcs = static () => QuestQuery.Instance.m_completeQuestNPCs;
        HudServices.AcceptQuestNames = static id => QuestQuery.Instance.GetNPCAcceptQuests(id).Select(QuestData.Instance.GetQuestName);
        HudServices.CompleteQuestNames = static id => QuestQuery.Instance.GetNPCCompleteQuests(id).Select(QuestData.Instance.GetQuestName);
        ZoneMapData.CastDown = CastDown;
        HudServices.ShowTip = static (text, point) => Tooltip.TooltipFrame.ShowTip(null, point, text);
        HudServices.HideTip = static () => Tooltip.TooltipFrame.HideTip();
    }

    private static void HookOut()
    {
        ClientMain.WorldServices.MapUpdate = null;
        ClientMain.WorldServices.PlayQuake = null;
        SlotServices.ShowScreenCenterMsg = null;
        HudServices.IsAcceptNPC = null!;
        HudServices.IsCompleteNPC = null!;
        HudServices.AcceptNpcs = null!;
        HudServices.CompleteNpcs = null!;
        HudServices.AcceptQuestNames = null!;
        HudServices.CompleteQuestNames = null!;
        ZoneMapData.CastDown = null;
        HudServices.ShowTip = null!;
        HudServices.HideTip = null!;
    }

    // The zone map's marks stand on the ground under them: the first collider straight down.
    private static bool CastDown(System.Numerics.Vector3 origin, float range, int layerMask, out float hitHeight)
    {
        if (Engine.Scene3D.Physics.Raycast(origin, -System.Numerics.Vector3.UnitY, out var hit, range, layerMask))
        {
            hitHeight = hit.Point.Y;
            return true;
        }
        hitHeight = 0f;
        return false;
    }
}

using Client.Common;
using Client.Currency;
using Client.Data;
using Client.Effect;
using Client.Guild;
using Client.Hud;
using Client.Login;
using Client.Map;
using Client.Pet;
using Client.Quest;
using Client.Roles;
using Client.Skill;
using Client.Startup;
using Client.Team;
using Client.UI;
using Engine.Core;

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

    /// <summary>
    /// A per-world part. It starts after the parts that provide what it <see cref="Needs"/> and stops
    /// before them; what it only <see cref="Uses"/> while the world runs must be there but does not
    /// order it. Its per-frame step runs by its update rank; its stop rank orders it among the parts
    /// that need nothing of each other (gaps leave room).
    /// </summary>
    public sealed record Module(string Name, Action? Start, int UpdateRank, Action? Update, int StopRank, Action? Stop)
    {
        /// <summary>The ports it puts into the session, each answered by <see cref="Provider"/>.</summary>
        public Type[] Provides { get; init; } = [];

        /// <summary>The object behind its ports (its manager).</summary>
        public Func<object>? Provider { get; init; }

        /// <summary>Ports whose providers must have started before it starts.</summary>
        public Type[] Needs { get; init; } = [];

        /// <summary>Ports its code reads once the world runs.</summary>
        public Type[] Uses { get; init; } = [];

        public Module Providing(Func<object> provider, params Type[] ports) => this with { Provider = provider, Provides = ports };
        public Module Needing(params Type[] ports) => this with { Needs = ports };
        public Module Using(params Type[] ports) => this with { Uses = ports };
    }

    private static Module M(string name, Action? start, (int Rank, Action? Step) update, (int Rank, Action? Step) stop) =>
        new(name, start, update.Rank, update.Step, stop.Rank, stop.Step);

    private static Module Part(string name) => new(name, null, 0, null, 0, null);

    private static readonly (int, Action?) Never = (0, null);

    /// <summary>
    /// The per-world parts, one line each. A manager that joins the world adds its line here with the
    /// ports it provides, needs and uses and the ranks of its per-frame step and of its stop; the
    /// start order follows from the needs (the table's order where they leave a choice).
    /// </summary>
    public static readonly Module[] Modules =
    [
        M(nameof(RoleMgr),       () => RoleMgr.Instance.Initialize(),       (30, () => RoleMgr.Instance.Update()),       (50, () => RoleMgr.Instance.Destroy()))
            .Using(typeof(IParty), typeof(IQuestMarks), typeof(IGuildRelations), typeof(ISkillBook), typeof(IPurse)),
        // The roles leave the map before it goes.
        M("roles off the map",   null,                                      Never,                                      (30, () => RoleMgr.Instance.OnCloseMap())),
        M(nameof(MapMgr),        () => MapMgr.Instance.Initialize(),        (20, () => MapMgr.Instance.Update()),        (40, () => MapMgr.Instance.Destroy())),
        M(nameof(PlayerNameTab), () => PlayerNameTab.Instance.Initialize(), (10, () => PlayerNameTab.Instance.Update()), (130, () => PlayerNameTab.Instance.Destroy())),
        M(nameof(TeamSys),       () => TeamSys.Instance.Initialize(),       (50, () => TeamSys.Instance.Update()),       (10, () => TeamSys.Instance.Destroy()))
            .Providing(() => TeamSys.Instance, typeof(IParty)),
        M(nameof(CurrencyMgr),   () => CurrencyMgr.Instance.Initialize(),   Never,                                      (110, () => CurrencyMgr.Instance.Destroy()))
            .Providing(() => CurrencyMgr.Instance, typeof(IPurse)),
        M(nameof(ItemMgr),       () => Item.ItemMgr.Instance.Initialize(),  Never,                                      (115, () => Item.ItemMgr.Instance.Destroy())),
        M(nameof(SkillMgr),      () => SkillMgr.Instance.Initialize(),      Never,                                      (116, () => SkillMgr.Instance.Destroy()))
            .Providing(() => SkillMgr.Instance, typeof(ISkillBook), typeof(ILearnedSkills)),
        M(nameof(PetManager),    () => PetManager.Instance.Initialize(),    (40, () => PetManager.Instance.Update()),    (150, () => PetManager.Instance.Destroy())),
        M(nameof(GuildMgr),      () => GuildMgr.Instance.Initialize(),      (70, () => GuildMgr.Instance.Update()),      (170, () => GuildMgr.Instance.Destroy()))
            .Providing(() => GuildMgr.Instance, typeof(IGuildRelations)),
        M(nameof(QuestWorld),    () => QuestWorld.Instance.Initialize(),    (80, () => QuestWorld.Instance.Update()),    (20, () => QuestWorld.Instance.Destroy())),
        M(nameof(QuestMgr),      () => QuestMgr.Instance.Initialize(),      Never,                                      (25, () => QuestMgr.Instance.Destroy()))
            .Providing(() => QuestMgr.Instance, typeof(IQuestMarks), typeof(IQuizAnswers))
            .Using(typeof(IParty)),
        M(nameof(ComposeMgr),    () => ItemCompose.ComposeMgr.Instance.Initialize(), Never,                             (117, () => ItemCompose.ComposeMgr.Instance.Destroy())),
        M(nameof(GroundItemMgr), () => Item.GroundItemMgr.Instance.Initialize(), (35, () => Item.GroundItemMgr.Instance.Update()), (119, () => Item.GroundItemMgr.Instance.Destroy())),
        M(nameof(NpcServices),   () => ItemCompose.NpcServices.Instance.Initialize(), Never,                            (118, () => ItemCompose.NpcServices.Instance.Destroy())),
        M(nameof(MallMgr),       () => Trade.MallMgr.Instance.Initialize(),  Never,                                     (121, () => Trade.MallMgr.Instance.Destroy())),
        M(nameof(StallMgr),      () => Trade.StallMgr.Instance.Initialize(), Never,                                     (122, () => Trade.StallMgr.Instance.Destroy())),
        M(nameof(Social.InstanceMgr), () => Social.InstanceMgr.Instance.Initialize(), Never,                                 (123, () => Social.InstanceMgr.Instance.Destroy())),
        // Last of all: its lists start empty and the relation list it asks for fills them.
        M(nameof(SocialMgr),     () => Social.SocialMgr.Instance.Initialize(), (90, () => Social.SocialMgr.Instance.Update()), (120, () => Social.SocialMgr.Instance.Destroy()))
            .Providing(() => Social.SocialMgr.Instance, typeof(ISocialLists)),
        Part("tooltip").Providing(static () => TooltipTips.Instance, typeof(ITips)),
        // What the program's loop, the settings, the slots and the zone map ask of the open world.
        Part("world links").Providing(static () => WorldLinks.Instance,
            typeof(IWorldLoop), typeof(IWorldSettings), typeof(IScreenMessages), typeof(IGroundProbe), typeof(ISettingsWorld)),
        Part("maps' world").Providing(static () => HudWorld.Instance, typeof(IHudWorld)),
        // The connection the slots and the settings send their commands through.
        Part("connection").Providing(static () => Net.SocketInstance.Instance, typeof(Net.IGameCommands)),
        // The slots and the settings windows.
        Part("commands").Using(typeof(Net.IGameCommands)),
        // The skill table, when a guild skill's definition is replaced.
        Part("skill table").Using(typeof(ILearnedSkills)),
        // The combat code's state machines and the pointer's picks.
        Part("combat").Using(typeof(ISkillBook), typeof(IGuildRelations)),
        // The minimap, the zone map, the target portrait, the rankings and the quiz.
        Part("HUD").Using(typeof(IParty), typeof(IQuestMarks), typeof(ISocialLists), typeof(IGuildRelations),
            typeof(ITips), typeof(IHudWorld), typeof(IQuizAnswers), typeof(IWorldLoop)),
    ];

    private static (Module[] Start, Module[] Stop)? s_orderCache;

    // The table's own orders (the product's session: every port from its module).
    private static (Module[] Start, Module[] Stop) Orders => s_orderCache ??= ModuleOrder.Sort(Modules);

    internal static Module[] StartOrder => Orders.Start;
    internal static Module[] StopOrder => Orders.Stop;
    internal static readonly Module[] UpdateOrder = [.. Modules.Where(m => m.Update is not null).OrderBy(m => m.UpdateRank)];

    /// <summary>The ports the world's lower folders read, held for the session's life.</summary>
    public PortSet Ports { get; } = new();

    private Module[] _stopOrder = [];

    /// <summary>True from <see cref="Open"/> until <see cref="Close"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Closed and dropped: its managers are gone for good.</summary>
    public bool IsClosed { get; private set; }

    // Each module's ports are there from the start, answered by its manager when first read (a
    // test puts its own in their place).
    private WorldSession()
    {
        foreach (var m in Modules)
            if (m.Provider is { } provider)
                foreach (var port in m.Provides) Ports.Provide(port, provider);
    }

    /// <summary>Entering the world: the session (the prepared one, else a fresh one) starts its parts.</summary>
    public static WorldSession Open()
    {
        var s = Current;
        if (s.IsOpen) throw new InvalidOperationException("the world session is already open");
        // A part that needs a port nobody provides fails here, before anything starts.
        var (start, stop) = ModuleOrder.Sort(Modules, s.Ports.Types);
        s._stopOrder = stop;
        s.IsOpen = true;
        foreach (var m in start) m.Start?.Invoke();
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
    /// still stop); what runs only in the open world (<see cref="WorldPorts.WhileOpen{T}"/>) stops reaching it. The session stays current
    /// until <see cref="Drop"/>, so what the world's windows do as they close still reaches its managers.
    /// </summary>
    public void Stop()
    {
        if (!IsOpen) return;
        IsOpen = false;
        foreach (var m in _stopOrder)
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

    // The tooltip the maps show their hover texts in.
    private sealed class TooltipTips : ITips
    {
        public static readonly TooltipTips Instance = new();
        public void ShowTip(string text, System.Numerics.Vector2 point) => Tooltip.TooltipFrame.ShowTip(null, point, text);
        public void HideTip() => Tooltip.TooltipFrame.HideTip();
    }

    internal sealed class WorldLinks : IWorldLoop, IWorldSettings, IScreenMessages, IGroundProbe, ISettingsWorld
    {
        public static readonly WorldLinks Instance = new();
        public void StepMap() => MapMgr.Instance.Update();
        public void PlayQuake() => RoleMgr.Instance.LocalPlayer?.PlayQuake();
        public void LetCloseThrough() => (Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.WorldFrame) as WorldFrame)?.CancelEvent();
        public void SetMapViewDist(int level) => MapMgr.Instance.SetViewDist(level);
        public void SetRoleViewDistLevel(int level) => RoleMgr.Instance.SetViewDistLevel(level);
        public void UpdateHeadLabels() => RoleMgr.Instance.UpdateHeadLabel();
        public void SetDrawGrass(bool on) => MapMgr.SetDrawGrass(on);
        public void ShowScreenCenterMsg(string text) => CombatSys.CombatSysUtil.ShowScreenCenterMsg(text);
        public ISettingsPlayer? LocalPlayer() => RoleMgr.Instance.LocalPlayer;
        // The bag's drugs and the shortcut bar's drug wait for the item manager to answer them.
        public IReadOnlyList<BagDrug> BagDrugs() => [];
        public int? ShortcutDrugId() => null;
        public bool CastDown(System.Numerics.Vector3 origin, float range, int layerMask, out float hitHeight) =>
            WorldSession.CastDown(origin, range, layerMask, out hitHeight);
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

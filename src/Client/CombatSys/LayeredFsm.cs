using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The layers of a player's machine: a lower layer (legs), an upper layer (hands), an action layer
/// (way of moving) and global states beside them. Every update, message and event reaches the
/// action state first, then what the machine keeps beside the layers (its handlers and its open
/// global states, walked as the machine walks them), then the layers: the lower before the upper
/// on an update, the upper before the lower on a message or event. Each machine keeps its own
/// switches, since their states enter with their own arguments.
/// </summary>
public abstract class LayeredFsm<TRole, TLower, TUpper, TAction, TGlobal>
    where TLower : class, ILowerLayerState<TRole>
    where TUpper : class, IUpperLayerState<TRole>
    where TAction : class, ILayerState<TRole>
    where TGlobal : class, IGlobalLayerState<TRole>
{
    internal ELowerState m_activeLowerState = ELowerState.None;
    internal EUpperState m_activeUpperState = EUpperState.None;
    internal EActionState m_activeActionState = EActionState.EActionState_None;
    internal readonly Dictionary<ELowerState, TLower> m_lowerStates = [];
    internal readonly Dictionary<EUpperState, TUpper> m_upperStates = [];
    internal readonly Dictionary<EActionState, TAction> m_actionStates = [];
    internal readonly OrderedDictionary<EGlobalState, TGlobal> m_globalStates = [];
    private readonly TRole m_owner;

    protected LayeredFsm(TRole owner) => m_owner = owner;

    protected TLower? ActiveLower => m_activeLowerState != ELowerState.None && m_lowerStates.TryGetValue(m_activeLowerState, out var s) ? s : null;
    protected TUpper? ActiveUpper => m_activeUpperState != EUpperState.None && m_upperStates.TryGetValue(m_activeUpperState, out var s) ? s : null;
    protected TAction? ActiveAction => m_actionStates.TryGetValue(m_activeActionState, out var s) ? s : null;

    /// <summary>Empties the layers; no state is told it ends.</summary>
    protected void ClearLayers()
    {
        m_lowerStates.Clear();
        m_upperStates.Clear();
        m_actionStates.Clear();
        m_globalStates.Clear();
    }

    // ---- dispatch ----

    /// <summary>The handlers' update, then every open global state's.</summary>
    protected abstract void UpdateBesideLayers();

    /// <summary>The handlers and the open global states see the message; false ends its dispatch.</summary>
    protected abstract bool NetCmdBesideLayers(tagNetCmd pNetCmd);

    /// <summary>The handlers and the open global states see the event; false ends its dispatch.</summary>
    protected abstract bool GameEventBesideLayers(tagGameEvent pEvent);

    /// <summary>A message the machine refuses before anything sees it.</summary>
    protected virtual bool RejectsNetCmd(tagNetCmd pNetCmd) => false;

    /// <summary>A message that meets an empty upper layer.</summary>
    protected virtual void NetCmdToEmptyUpper(tagNetCmd pNetCmd) { }

    /// <summary>A message that meets an empty lower layer.</summary>
    protected virtual void NetCmdToEmptyLower(tagNetCmd pNetCmd) { }

    public void Update()
    {
        ActiveAction?.Update(m_owner);
        UpdateBesideLayers();
        ActiveLower?.Update(m_owner);
        ActiveUpper?.Update(m_owner);
    }

    public void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (RejectsNetCmd(pNetCmd)) return;
        ActiveAction?.OnNetCmd(pNetCmd);
        if (!NetCmdBesideLayers(pNetCmd)) return;
        if (ActiveUpper is { } upper) upper.OnNetCmd(pNetCmd);
        else NetCmdToEmptyUpper(pNetCmd);
        if (ActiveLower is { } lower) lower.OnNetCmd(pNetCmd);
        else NetCmdToEmptyLower(pNetCmd);
    }

    public void OnGameEvent(tagGameEvent pEvent)
    {
        ActiveAction?.OnGameEvent(pEvent);
        if (!GameEventBesideLayers(pEvent)) return;
        ActiveUpper?.OnGameEvent(pEvent);
        ActiveLower?.OnGameEvent(pEvent);
    }

    // ---- queries ----

    public EActionState GetActionState() => m_activeActionState;

    public void ReplayLowerAni() => ActiveLower?.ReplayAni(m_owner);

    /// <summary>Lower states ask before they play a track: the upper state decides, or yes when there is none.</summary>
    public bool IfCanPlayLowerAni() => ActiveUpper?.IfCanPlayLowerAni() ?? true;

    public bool IfLowerCanSetYaw() => ActiveUpper?.IfLowerCanSetYaw() ?? true;

    public bool IsReadyState() => m_globalStates.TryGetValue(EGlobalState.Combat, out var c) && !c.IsClosed();
    public bool IsDeadState() => m_activeUpperState == EUpperState.Dead;
    public bool IsAttackState() => m_activeUpperState == EUpperState.Skill;
    public bool IsUpperIdleState() => m_activeUpperState == EUpperState.Idle;
    public bool IsStyleActionState() => m_activeUpperState == EUpperState.StyleAction;
    public bool IsStandState() => m_activeLowerState == ELowerState.Stand;
    public bool IsFloatState() => m_activeLowerState == ELowerState.Float;
    public bool IsWaterStandState() => m_activeLowerState == ELowerState.WaterStand;
    public bool IsSitState() => m_activeLowerState == ELowerState.Sit;
    public bool IsAssaultState() => m_activeLowerState == ELowerState.Assault;
    public bool IsSpecailMoveState() => m_activeLowerState is ELowerState.Repel or ELowerState.Assault or ELowerState.Pull;
}

using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;

namespace Client.Roles;

/// <summary>
/// A player character: a skeleton model for its sex dressed by its <see cref="AvatarNode"/>. The
/// world's players, role selection and role creation previews all use it.
/// </summary>
public partial class Player : Role
{
    public readonly AvatarNode m_pAvatarNode;
    public bool m_bAttributeInited;
    public bool m_Visible = true;
    public bool NeedHeadInfo;
    /// <summary>Drawn with the fashion shader (previews).</summary>
    public bool FashionModel;

    public float m_moveYaw;
    public uint m_dwRoleNameCrc;
    /// <summary>The role-state word (<see cref="ERoleState"/> bits).</summary>
    public int m_roleState;
    public int Strength, Dexterity, Intelligence, Vitality;
    public float MaxMP, MP;
    public int Age;
    public int Pickup_Radius, Job_Grade, Power_Level, GuildID;
    public EGuildMemberPos GuildPos;
    public int NameColor, TeamID, TitleID;
    public byte m_byStallLevel;
    public DateTime VipDate;

    /// <summary>The skinned-mesh renderer whose shaders <see cref="DefaultShader"/> saved.</summary>
    public SkinnedMeshRenderer? ViewRenderer;
    /// <summary>
    /// The shaders saved from <see cref="ViewRenderer"/>'s materials, one per material: sized from the
    /// renderer when saved, so a body of any number of materials gets every shader back.
    /// </summary>
    public Shader?[] DefaultShader = [];

    private GameObject? m_pSceneNode;
    private static readonly tagLPRoleStateChangeEvent s_lpState = new();
    private static readonly tagRPRoleStateChangeEvent s_rpState = new();

    public Player()
    {
        m_pAvatarNode = new AvatarNode(this);
    }

    public override GameObject? SceneNode => EngineObject.IsAlive(m_pSceneNode) ? m_pSceneNode : null;

    /// <summary>The remote player's state machine, made when its attributes first arrive.</summary>
    public FSM_RP? m_pFSM;

    public override bool IsDead() => m_pFSM?.IsDeadState() ?? false;

    /// <summary>Instantiates the skeleton of the sex unless the player has a model already.</summary>
    public virtual void LoadSkeleton(ERoleSex sex)
    {
        if (SceneNode is not null) return;
        string word = sex == ERoleSex.ERS_Man ? "male" : "female";
        ModelAssets.EnsureInstalled();
        var template = ResMgr.GetPrefabAsset($"data/model/{word}/{word}_skeleton");
        if (template is null) return;
        var go = TemplateInstantiator.Instantiate(template);
        go.Name = string.Format("player_{0}_{1}", word, ID);
        m_pAvatarNode.GetAttachNode(go);
        SetLayer(go.Transform, Tools.NameToLayer(LayerMaskName.RolePlayer));
        go.SetActive(m_Visible);
        m_pSceneNode = go;
        MatrixChange = true;
        SyncMatrixChange();
    }

    public void ReloadSkeleton(ERoleSex sex)
    {
        DestroySceneNode();
        LoadSkeleton(sex);
    }

    /// <summary>Builds the model for the appearance and equipment; with a head tip it also takes its place in the world.</summary>
    public virtual void LoadAvatar(tagAvatarAtt att, tagAvatarEquip ep, bool LoadHeadTip)
    {
        bool fresh = SceneNode is null;
        LoadSkeleton(att.Sex);
        m_pAvatarNode.LoadAvatar(att, ep);
        NeedHeadInfo = LoadHeadTip;
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        ApplyVisible();
        // A new dress on the model it has keeps the model where it walks (a warp would end the walk).
        if (LoadHeadTip && fresh && SceneNode is { } so)
        {
            so.Transform.Position = Position;
            m_pAvatarNode.InitNavMeshAgent(Position);
        }
        m_bAttributeInited = true;
    }

    /// <summary>Builds the model again from the node's own appearance and equipment, without a head title;
    /// a preview passes a name for its scene object.</summary>
    public void ReloadAvatar(string? ModelName)
    {
        LoadAvatar(m_pAvatarNode.AvatarAtt, m_pAvatarNode.AvatarEquip, false);
        if (!string.IsNullOrEmpty(ModelName) && SceneNode is { } so) so.Name = ModelName;
    }

    /// <summary>Dresses the skeleton it has in the default pieces of its appearance only.</summary>
    public void LoadDefaultAvatar()
    {
        m_pAvatarNode.LoadDefault();
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        ApplyVisible();
        m_bAttributeInited = true;
    }

    /// <summary>Same sex: pieces change in place; another sex: a new skeleton and every piece again.</summary>
    public void UpdateAvatar(tagAvatarAtt att, tagAvatarEquip ep)
    {
        if (att.Sex == m_pAvatarNode.AvatarAtt.Sex && SceneNode is not null)
        {
            m_pAvatarNode.UpdateAllAtt(att);
            m_pAvatarNode.UpdateAllEquip(ep);
        }
        else
        {
            m_pAvatarNode.Destroy();
            ReloadSkeleton(att.Sex);
            LoadAvatar(att, ep, NeedHeadInfo);
        }
        RestyleRebuilt();
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        ApplyVisible();
    }

    /// <summary>Pieces were rebuilt: their new materials take the player's transparency and rim again.</summary>
    private void RestyleRebuilt()
    {
        if (m_fTransparent < 1f) ApplyTransparent(m_fTransparent);
        if (m_bRim) AttachRim(true);
    }

    /// <summary>Shows or hides pieces of the dress by the display set; the transparency is applied again.</summary>
    public void SetDisplaySet(tagDisplaySet ds)
    {
        m_pAvatarNode.SetDisplaySet(ds, true);
        TGameMessage.Broadcast(GameEventType.UpdataAvatarDisplaySetEvent, new tagUpdataAvatarDisplaySetEvent { RoleID = ID });
        if (m_fTransparent < 1f) ApplyTransparent(m_fTransparent);
    }

    public tagDisplaySet GetDisplaySet() => m_pAvatarNode.GetDisplaySet();

    public override bool isVisible
    {
        get => SceneNode is not null && m_Visible;
        set
        {
            if (m_Visible == value) return;
            m_Visible = value;
            ApplyVisible();
        }
    }

    private void ApplyVisible()
    {
        if (SceneNode is not { } so || so.ActiveSelf == m_Visible) return;
        so.SetActive(m_Visible);
        m_pAvatarNode.VisibilityChanged();
    }

    public override void SetPos(Vector3 position, bool setTarget)
    {
        base.SetPos(position, setTarget);
        var agent = m_pAvatarNode.NavAgent;
        if (agent is not null && EngineObject.IsAlive(agent) && agent.IsActiveAndEnabled) agent.Warp(position);
        m_pAvatarNode.Placed(position);
    }

    public override void Update()
    {
        UpdateChatPopLabel();
        if (m_bUpdateHeadLabel) UpdateHeadLabel();
        // Out of view the model is inactive and so is its agent: the walk goes on without it.
        m_pAvatarNode.UpdateHiddenNav();
        UpdateMachine();
        UpdateActionMessageCode();
        UpdateRotaters();
        SyncMatrixChange();
        if (NeedHeadInfo) UpdateHeadInfo();
    }

    public override void LateUpdate() { }

    // ---- the behaviour: the remote player's state machine ----

    /// <summary>Steps the player's state machine; runs after the head label and before the codes are cleared.</summary>
    protected virtual void UpdateMachine() => m_pFSM?.Update();

    public override void OnNetCmd(tagNetCmd cmd) => m_pFSM?.OnNetCmd(cmd);

    public override void OnGameEvent(tagGameEvent evt) => m_pFSM?.OnGameEvent(evt);

    public virtual bool IsReadyState() => GetRoleState(ERoleState.ERS_Combat);
    public virtual bool IsStandState() => m_pFSM?.IsStandState() ?? false;
    public virtual bool IsStyleActionState() => m_pFSM?.IsStyleActionState() ?? false;
    public virtual bool IsIdleState() => m_pFSM is { } f && f.IsUpperIdleState() && (f.IsStandState() || f.IsFloatState() || f.IsWaterStandState());
    public virtual bool IsSpecailMoveState() => m_pFSM?.IsSpecailMoveState() ?? false;
    public virtual bool IsAttackState() => m_pFSM?.IsAttackState() ?? false;
    public virtual bool IsAssaultState() => m_pFSM?.IsAssaultState() ?? false;
    public virtual CombatSys.EActionState GetActionState() => m_pFSM?.GetActionState() ?? CombatSys.EActionState.EActionState_None;
    public virtual void ReplayLowerAni() => m_pFSM?.ReplayLowerAni();

    public override bool IsAttributeInited() => m_bAttributeInited;

    public override void DetachSceneNodeFromSG() => DestroySceneNode();

    public override void Destroy()
    {
        base.Destroy();
        HeadGuildLabel = null; HeadVipSprite = null; HeadTeamSprite = null; EnemySprite = null;
        m_headInfoNode = null;
        m_pAvatarNode.Destroy();
        m_pFSM?.Destroy();
        m_pFSM = null;
    }

    // ---- the record of a player coming into view ----

    /// <summary>Fills a player the server has just shown (the registry has mapped it under the record's id).</summary>
    public void AttribValues(tagNS_GetRemoteRoleState cmd)
    {
        ID = cmd.ID;
        SerializeID = cmd.SerializeID;
        SetPos(cmd.Pos, true);
        SetYaw(Tools.CalcYaw(cmd.FaceTo));
        m_moveYaw = GetYaw();
        SetRoleLevel(cmd.Level, false);
        var name = PlayerNameTab.Instance.FindNameByID(cmd.ID);
        if (name.Length > 0) SetRoleName(name);
        MaxHP = cmd.LifeMax;
        HP = cmd.Life;
        m_LifeUpdate = 0;
        LoadAvatar(cmd.Avatar, cmd.Equip, true);
        if (SceneNode is { } so)
        {
            RuntimeData = so.GetComponent<RuntimeRoleData>() ?? so.AddComponent<RuntimeRoleData>();
            RuntimeData.ID = ID;
        }
        GuildID = cmd.GuildID;
        GuildPos = cmd.GuildSysop;
        NameColor = cmd.Feature.GroupColor;
        Power_Level = cmd.PowerLevel;
        VipDate = Tools.ParseDateTime(cmd.VipDate);
        TeamID = cmd.TeamID;
        TitleID = cmd.TitleID;
        RoleBuffList.Clear();
        // The machine takes the buffs and the feature state (combat stance, sitting, dead).
        if (this is not LocalPlayer)
        {
            if (m_pFSM is null) { m_pFSM = new FSM_RP(this); m_pFSM.Initialize(); }
            m_pFSM.EnterView(cmd);
        }
        if ((int)cmd.Feature.HideState is >= 0 and <= 3) SetTransparent(HiddenAlpha[(int)cmd.Feature.HideState]);
        NeedUpdateHeadLabel();
    }

    /// <summary>
    /// Transparency of another player as it comes into view, by hidden state hs_100, hs_0, hs_1, hs_2:
    /// others do not see a player hidden at hs_1 at all (the hidden player sees itself at 0.3).
    /// </summary>
    private static readonly float[] HiddenAlpha = [1f, 0f, 0f, 0.1f];

    // ---- role state ----

    public void SetRoleState(int eType, bool bFlag)
    {
        int old = m_roleState;
        m_roleState = bFlag ? m_roleState | eType : m_roleState & ~eType;
        if (m_roleState != old) SendEventRoleStateChange(old);
    }

    public int GetRoleState() => m_roleState;

    public bool GetRoleState(int eType) => (m_roleState & eType) != 0;

    public void SendEventRoleStateChange(int old)
    {
        if (this is LocalPlayer)
        {
            s_lpState.OldState = old;
            TGameMessage.Broadcast(GameEventType.LPlayerStateChangeEvent, s_lpState);
        }
        else
        {
            s_rpState.RoleID = ID;
            s_rpState.OldState = old;
            TGameMessage.Broadcast(GameEventType.RPlayerStateChangeEvent, s_rpState);
        }
    }

    // ---- equipment and effects ----

    /// <summary>Changes one slot's display; an unchanged display rebuilds nothing and sends nothing.</summary>
    public void SetAvatarEquip(EAvatarElement eAvaEnt, tagEquipDisplay ed)
    {
        if (m_pAvatarNode.GetEquip(eAvaEnt).Equal(ed)) return;
        m_pAvatarNode.SetEquip(eAvaEnt, ed);
        RestyleRebuilt();
        TGameMessage.Broadcast(GameEventType.UpdataAvatarEvent, new tagUpdataAvatarEvent { RoleID = ID });
        if (eAvaEnt is EAvatarElement.EAE_RWeapon or EAvatarElement.EAE_LWeapon)
            TGameMessage.Broadcast(GameEventType.WeaponChangeEvent,
                new tagWeaponChangeEvent { RoleID = ID, bRightWeapon = eAvaEnt == EAvatarElement.EAE_RWeapon });
    }

    /// <summary>The power-grade effect over the player; the grade is kept whether or not it has one.</summary>
    public void OpenPowerEffect(tagNS_ShowPowerEffect cmd)
    {
        if (PowerData.Instance.FindDataByIndex(cmd.PowerLevel) is { } row)
            EffectMgr.Instance.PlayRoleEffect(ID,
                StringTable.Instance[string.Format(System.Globalization.CultureInfo.InvariantCulture, "eft_power{0}", row.id)],
                "tag_body", EEffectScaleType.EEST_XYZ, "");
        Power_Level = cmd.PowerLevel;
    }

    // ---- rim ----

    /// <summary>Saves each material's shader of the body and switches it to its outline variant.</summary>
    public override void AttachRim(bool bForce)
    {
        if (m_bRim && !bForce) return;
        var r = SceneNode?.GetComponent<SkinnedMeshRenderer>();
        if (r is not null)
        {
            var mats = r.Materials;
            if (!m_bRim || !ReferenceEquals(r, ViewRenderer) || DefaultShader.Length != mats.Length)
            {
                ViewRenderer = r;
                DefaultShader = SaveShaders(mats);
            }
            foreach (var m in mats) GetOutlineShader(m);
        }
        m_bRim = true;
    }

    public override void DetachRim()
    {
        if (!m_bRim) return;
        var r = SceneNode?.GetComponent<SkinnedMeshRenderer>();
        if (r is not null && ReferenceEquals(r, ViewRenderer)) RestoreShaders(r.Materials, DefaultShader);
        m_bRim = false;
    }

    internal static Shader?[] SaveShaders(Material[] mats)
    {
        var saved = new Shader?[mats.Length];
        for (int i = 0; i < mats.Length; i++) saved[i] = mats[i].Shader;
        return saved;
    }

    internal static void RestoreShaders(Material[] mats, Shader?[] saved)
    {
        int n = Math.Min(mats.Length, saved.Length);
        for (int i = 0; i < n; i++) if (saved[i] is { } s) mats[i].Shader = s;
    }

    /// <summary>Lets go of the model without destroying it (the closing scene takes it away).</summary>
    protected void ForgetSceneNode() => m_pSceneNode = null;

    protected void DestroySceneNode()
    {
        var so = SceneNode;
        m_pSceneNode = null;
        if (so is null) return;
        so.Transform.SetParent(null, true);
        EngineObject.Destroy(so);
    }

    /// <summary>Draws the merged body with the fashion shader when the engine has it, saving the body's own shaders.</summary>
    public void ApplyFashionShader()
    {
        var shader = GetFashionShader();
        var r = SceneNode?.GetComponent<SkinnedMeshRenderer>();
        if (shader is null || r is null) return;
        var mats = r.Materials;
        ViewRenderer = r;
        DefaultShader = SaveShaders(mats);
        foreach (var m in mats) m.Shader = shader;
    }

    public void SetFashionShader() => ApplyFashionShader();

    protected static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

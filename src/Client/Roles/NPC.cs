using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Message;
using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;

namespace Client.Roles;

/// <summary>
/// A creature the server shows: monster or non-player character, told apart by its id. It loads its
/// model from the creature table, keeps the shaders of its model so rim, elite and transparency
/// shading can be undone, and is the base of doors, guild stones, pets and traps.
/// </summary>
public partial class NPC : Role
{
    public tagCreatureProto? m_pProto;
    public int m_TypeID;
    public int m_ModelID;
    public readonly List<int> m_Ability = new();
    public bool m_bGetAttribute;
    public float m_originYaw;
    /// <summary>The server reported the creature dead (kept by the creature's state machine once it exists).</summary>
    public bool m_bNSDead;
    /// <summary>The creature's behaviour; made when its attributes first arrive.</summary>
    public FSM_NPC? m_pFSM;

    /// <summary>The renderers whose materials are managed.</summary>
    public readonly List<Renderer> m_pSkinRenderer = new();
    /// <summary>
    /// The shaders and alphas saved from those renderers' materials, in renderer and material order:
    /// sized from the model's material count when saved, so a model of any size is restored whole.
    /// </summary>
    public Shader?[] m_pSkinShader = [];
    public float[] m_SkinAlpha = [];

    protected GameObject? m_pSceneNode;
    protected bool m_Visible = true;

    public override GameObject? SceneNode => EngineObject.IsAlive(m_pSceneNode) ? m_pSceneNode : null;

    public int TypeID => m_TypeID;
    public tagCreatureProto? Proto => m_pProto;
    public ERank GetEliteLevel() => m_EliteLevel;
    public List<int> GetAbility() => m_Ability;
    public bool IsNSDead() => m_bNSDead;
    public bool IsShop() => m_pProto is { ShopID: not 0 };
    public bool IsHit() => m_pProto is { boHit: true };

    public override bool IsAttributeInited() => m_bGetAttribute;

    // A death held back for the killer's blow is not shown yet, so the creature still counts as alive.
    public override bool IsDead() => m_pFSM is { } f ? f.IsDeadState() || (m_bNSDead && !f.IsDeathHeld) : m_bNSDead;

    public override float Radius { get => m_pProto?.Radius ?? 0.5f; set { } }

    // The creature's state machine takes these once it exists; until then only its death is kept.
    public override void OnNetCmd(tagNetCmd cmd)
    {
        if (cmd is tagNS_SetState s) m_bNSDead = s.FeatureState == TFeatureState.wfs_die;
        m_pFSM?.OnNetCmd(cmd);
    }

    public override void OnGameEvent(tagGameEvent evt) => m_pFSM?.OnGameEvent(evt);

    public override void LateUpdate() { }

    // ---- the behaviour's hooks: the creature's state machine fills these in ----

    /// <summary>Steps the creature's state machine, between the rotaters and the clearing of the codes.</summary>
    protected virtual void UpdateMachine() => m_pFSM?.Update();

    /// <summary>
    /// The creature's feature state on arrival, as the state message it would be: the machine sets
    /// up its states from it (a creature shown dead gets none: it is laid down at once).
    /// </summary>
    protected virtual void InitMachine(tagNS_SetState feature) => OnNetCmd(feature);

    public override void Update()
    {
        UpdateChatPopLabel();
        if (m_bUpdateHeadLabel) UpdateHeadLabel();
        UpdateRotaters();
        UpdateMachine();
        UpdateActionMessageCode();
        SyncMatrixChange();
        if (IsNPC || IsMonster) UpdateHeadInfo();
    }

    public override bool isVisible
    {
        get => SceneNode is not null && m_Visible;
        set
        {
            m_Visible = value;
            if (SceneNode is { } so && so.ActiveSelf != value) so.SetActive(value);
        }
    }

    /// <summary>Whether the model would be drawn when it exists (the registry's view decision).</summary>
    public bool WantsVisible => m_Visible;

    /// <summary>Sets the creature up from the record of its showing.</summary>
    public virtual void InitAttribute(tagNS_GetRemoteCreatureState cmd)
    {
        ID = cmd.ID;
        m_TypeID = cmd.TypeID;
        m_EliteLevel = (ERank)cmd.EliteLevel;
        m_pProto = SubUtil.isMonsterId(cmd.ID) ? CreatureData.Instance.FindMonsterData(cmd.TypeID) : CreatureData.Instance.FindNpcData(cmd.TypeID);
        if (m_pProto is not null) LoadEntity(CreatureData.Instance.GetNpcMdlPath(m_pProto), cmd.Pos);
        PrepareSounds();
        // The machine comes before the feature state, so a creature shown dead keeps its "dead" track
        // rather than the stand that the machine's first state plays.
        if (m_pFSM is null) { m_pFSM = new FSM_NPC(this); m_pFSM.Initialize(); }
        if (RuntimeData is not null) RuntimeData.ID = ID;
        SetPos(cmd.Pos, true);
        SetYaw(Tools.CalcYaw(cmd.FaceTo));
        m_originYaw = GetYaw();
        if (SceneNode is { } placed) placed.Transform.Position = Position;
        SetUpNavAgent();
        m_ModelID = m_pProto?.Model ?? 0;
        SetRoleName(m_pProto?.Name ?? "");
        RoleLevel = cmd.Level;
        MaxHP = cmd.LifeMax;
        HP = cmd.Life;
        m_LifeUpdate = 0;
        m_Ability.Clear();
        m_Ability.AddRange(cmd.Ability);
        if (cmd.Feature.FeatureState == TFeatureState.wfs_die)
        {
            m_bNSDead = true;
            PlayTrack("dead", false, 1f);
            // The collider stays: the world picker points at corpses (a body to loot or look at).
        }
        else m_bNSDead = false;
        if (SubUtil.isNpcId(cmd.ID) && cmd.TypeID is 103 or 104 && PlayerNameTab.Instance.GetGuildNpcName(cmd.ID) is { Length: > 0 } guildNpc)
            SetRoleName(guildNpc);
        m_bGetAttribute = true;
        m_pFSM!.m_bNSDead = m_bNSDead;
        if (!m_bNSDead)
            InitMachine(new tagNS_SetState
            {
                RoleID = ID,
                FeatureState = cmd.Feature.FeatureState, HideState = cmd.Feature.HideState, ActionState = cmd.Feature.ActionState,
            }.With(ServerMessage.SM_CHANGEFEATURE));
    }

    /// <summary>The creature's agent, for the server's moves over the mesh: added when the model lacks one, put on the model's place.</summary>
    private void SetUpNavAgent()
    {
        var so = SceneNode;
        if (so is null) return;
        var agent = so.GetComponent<NavMeshAgent>() ?? so.AddComponent<NavMeshAgent>();
        NavAgent = agent;
        // Off the mesh (or on a map without one) the warp fails and the model keeps its place.
        var at = so.Transform.Position;
        if (!agent.Warp(at)) so.Transform.Position = at;
        agent.Radius = 0.25f;
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        agent.Speed = 3.5f;
        agent.AutoBraking = true;
        agent.AngularSpeed = 2400f;
        agent.Acceleration = 50f;
        agent.StoppingDistance = 0.01f;
        agent.AvoidancePriority = 30;
    }

    /// <summary>The server shows a known creature again: it comes back to the map and is rebuilt from the record.</summary>
    public void ChangeProperty(tagNS_GetRemoteCreatureState cmd)
    {
        RoleMgr.Instance.ChangeDeadState(ID);
        Destroy();
        // The model's load takes the saved shaders and the bone cache again.
        InitAttribute(cmd);
    }

    /// <summary>Instantiates the model once; a missing asset leaves the creature without one.</summary>
    public void LoadEntity(string szFileName, Vector3 position)
    {
        if (SceneNode is not null) return;
        var template = ResMgr.GetPrefabAsset(szFileName);
        if (template is null) return;
        var go = TemplateInstantiator.Instantiate(template);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Identity;
        go.Layer = Tools.NameToLayer(LayerMaskName.Npc);
        RuntimeData = go.AddComponent<RuntimeRoleData>();
        RuntimeData.ID = ID;
        m_pss.Clear();
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(false)) m_pss.Add(ps);
        go.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, SubUtil.isNpcId(ID) ? "npc_{0}" : "monster_{0}", ID);
        m_pAnimator = go.GetComponentInChildren<Animator>(true);
        var ev = go.GetComponent<AvatarEvent>() ?? go.AddComponent<AvatarEvent>();
        ev.role = this;
        m_pCollider = go.GetComponentInChildren<CapsuleCollider>(true);
        go.SetActive(m_Visible);
        m_pSceneNode = go;
        m_curTrack = "";
        GetDefaultShader();
        GetAttachNode();
    }

    /// <summary>Saves the shader and alpha of every managed material (elite rim first when the rank asks for it).</summary>
    public void GetDefaultShader()
    {
        m_pSkinRenderer.Clear();
        var so = SceneNode;
        if (so is null) return;
        foreach (var r in so.GetComponentsInChildren<SkinnedMeshRenderer>(true)) m_pSkinRenderer.Add(r);
        if (m_pSkinRenderer.Count == 0)
            foreach (var r in so.GetComponentsInChildren<MeshRenderer>(true)) m_pSkinRenderer.Add(r);
        if (m_EliteLevel > 0) ChangeEliteShader();
        int count = 0;
        foreach (var r in m_pSkinRenderer) count += r.Materials.Length;
        m_pSkinShader = new Shader?[count];
        m_SkinAlpha = new float[count];
        int i = 0;
        foreach (var r in m_pSkinRenderer)
            foreach (var m in r.Materials)
            {
                m_pSkinShader[i] = m.Shader;
                m_SkinAlpha[i++] = m.Color.W;
            }
    }

    public void ChangeEliteShader()
    {
        foreach (var r in m_pSkinRenderer)
            foreach (var m in r.Materials)
                if (GetEliteShader(m.Shader) is { } rim) m.Shader = rim;
    }

    /// <summary>The tint and transparency of the skin; its alpha is the creature's transparency.</summary>
    public Vector4 ViewColor = Vector4.One;

    /// <summary>Tints the model grey by <paramref name="r"/> (a dead monster darkens with 0.6).</summary>
    public void SetMulColor(float r, float g, float b)
    {
        ViewColor = new Vector4(r, g, b, ViewColor.W);
        if (SceneNode is null) return;
        var alpha = GetAlphaTestShader();
        foreach (var rd in m_pSkinRenderer)
        {
            var mats = rd.Materials;
            float a = mats.Length > 0 ? mats[0].Color.W : 1f;
            foreach (var m in mats)
            {
                if (alpha is not null) m.Shader = alpha;
                m.Color = new Vector4(r, r, r, a);
            }
        }
    }

    /// <summary>
    /// Below 1 the model is drawn see-through with its particles stopped; at 1 every material gets
    /// its own shader and alpha back. False when nothing changed or there is nothing to restyle.
    /// </summary>
    public bool SetTransparent(float alpha)
    {
        if (alpha == ViewColor.W) return false;
        m_fTransparent = alpha;
        ViewColor.W = alpha;
        if (SceneNode is null || m_pSkinRenderer.Count == 0) return false;
        var see = GetAlphaTestShader();
        int i = 0;
        foreach (var rd in m_pSkinRenderer)
        {
            var mats = rd.Materials;
            var first = mats.Length > 0 ? mats[0].Color : Vector4.One;
            foreach (var m in mats)
            {
                if (alpha < 1f)
                {
                    if (see is not null) m.Shader = see;
                    m.Color = new Vector4(ViewColor.X, ViewColor.X, ViewColor.X, alpha);
                }
                else
                {
                    if (i < m_pSkinShader.Length && m_pSkinShader[i] is { } s) m.Shader = s;
                    m.Color = new Vector4(first.X, first.Y, first.Z, i < m_SkinAlpha.Length ? m_SkinAlpha[i] : 1f);
                }
                i++;
            }
        }
        foreach (var ps in m_pss)
        {
            if (!EngineObject.IsAlive(ps)) continue;
            if (alpha < 1f) ps.Stop();
            else ps.Play();
        }
        return true;
    }

    public override void AttachRim(bool bForce)
    {
        if (IsDead() || m_bRim || SceneNode is null || m_pSkinRenderer.Count == 0) return;
        foreach (var r in m_pSkinRenderer)
            foreach (var m in r.Materials) GetOutlineShader(m);
        m_bRim = true;
    }

    public override void DetachRim()
    {
        if (!m_bRim) return;
        m_bRim = false;
        if (SceneNode is null || m_pSkinShader.Length == 0) return;
        int i = 0;
        foreach (var r in m_pSkinRenderer)
            foreach (var m in r.Materials)
            {
                if (i < m_pSkinShader.Length && m_pSkinShader[i] is { } s) m.Shader = s;
                i++;
            }
    }

    public override void DetachSceneNodeFromSG() { }

    /// <summary>Takes the head info and the model away; safe to call more than once.</summary>
    public override void Destroy()
    {
        base.Destroy();
        m_pFSM?.Destroy();
        m_pFSM = null;
        m_pSkinRenderer.Clear();
        m_pSkinShader = [];
        m_SkinAlpha = [];
        m_bRim = false;
        m_pss.Clear();
        AttachBoneList.Clear();
        m_pAnimator = null;
        m_pCollider = null;
        NavAgent = null;
        m_pQuestState1 = null;
        m_pQuestState2 = null;
        m_curTrack = "";
        var so = m_pSceneNode;
        m_pSceneNode = null;
        RuntimeData = null;
        if (!EngineObject.IsAlive(so)) return;
        so.SetActive(false);
        so.Transform.SetParent(null, true);
        EngineObject.Destroy(so);
    }
}

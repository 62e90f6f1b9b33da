using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Hud;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Navigation;

namespace Client.Roles;

/// <summary>
/// A player's model: appearance and displayed equipment, the seven slots merged into one skinned
/// mesh on the skeleton, bones and mount transforms by name, the navigation agent, and named
/// animation tracks through a small blend machine with per-part priorities.
/// </summary>
public sealed partial class AvatarNode
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Dictionary<string, GameObject> m_pCacheElement = new(StringComparer.Ordinal);
    }

    private static Statics S => ClientContext.Current.AvatarNodes;

    public const int X_AVATAR_ELEMENT_NUM = 7;

    /// <summary>Asset file to a shared, inactive model instance; forgotten when a map closes.</summary>
    public static Dictionary<string, GameObject> m_pCacheElement => S.m_pCacheElement;

    public readonly AvatarElement[] m_pEquipElement = new AvatarElement[X_AVATAR_ELEMENT_NUM];
    public tagAvatarAtt AvatarAtt = new() { Sex = ERoleSex.ERS_Man };
    public tagAvatarEquip AvatarEquip = new();
    public tagDisplaySet m_displaySet = new();
    public readonly Player m_pSelfObject;

    public Animator? m_pAnimator;
    public AvatarEvent? m_pAvaEvent;
    public CapsuleCollider? m_pCollider;

    public Transform? m_pHeadBone;
    public Transform? m_pHeadTag;
    public readonly Dictionary<EWeaponTagName, Transform> m_pWeaponTagList = [];
    public readonly Dictionary<string, Transform> AttachBoneList = new(StringComparer.Ordinal);

    public WeaponInHandState HandState { get; private set; } = WeaponInHandState.none;

    public AvatarNode(Player role)
    {
        m_pSelfObject = role;
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++) m_pEquipElement[i] = new AvatarElement(this, (EAvatarElement)i);
    }

    public Player GetParent => m_pSelfObject;
    private GameObject? SceneObject => m_pSelfObject.SceneNode;

    // ---- model cache ----

    /// <summary>
    /// A model instance of the file: the cached instance itself when there is one; otherwise a new,
    /// inactive instance, cached when asked. Null when the asset is missing.
    /// </summary>
    public static GameObject? CreateElement(string FileName, bool bCache)
    {
        if (string.IsNullOrEmpty(FileName)) return null;
        if (m_pCacheElement.TryGetValue(FileName, out var cached))
        {
            if (EngineObject.IsAlive(cached)) return cached;
            m_pCacheElement.Remove(FileName);
        }
        ModelAssets.EnsureInstalled();
        var template = ResMgr.GetPrefabAsset(FileName);
        if (template is null) return null;
        var go = TemplateInstantiator.Instantiate(template);
        go.SetActive(false);
        if (bCache) m_pCacheElement[FileName] = go;
        return go;
    }

    public static void ClearCacheElement() => m_pCacheElement.Clear();

    internal static bool IsCachedInstance(GameObject go)
    {
        foreach (var kv in m_pCacheElement) if (ReferenceEquals(kv.Value, go)) return true;
        return false;
    }

    // ---- assembly ----

    /// <summary>Registers the mount transforms, the head bone and the head tag of a new skeleton.</summary>
    public void GetAttachNode(GameObject SceneNode)
    {
        m_pHeadBone = null;
        m_pHeadTag = null;
        m_pWeaponTagList.Clear();
        AttachBoneList.Clear();
        WalkActive(SceneNode.Transform);
    }

    private void WalkActive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var name = c.GameObject.Name;
            if (name.StartsWith("tag_", StringComparison.Ordinal) && Enum.TryParse<EWeaponTagName>(name, false, out var tag)
                && tag.ToString() == name)
                m_pWeaponTagList.TryAdd(tag, c);
            if (name == "Bip001 Head") m_pHeadBone ??= c;
            else if (name == "tag_head") m_pHeadTag ??= c;
            WalkActive(c);
        }
    }

    /// <summary>Builds the model from the records: default pieces where nothing is worn, else the items.</summary>
    public void LoadAvatar(tagAvatarAtt att, tagAvatarEquip ep)
    {
        AvatarAtt.Clone(att);
        AvatarEquip.Clone(ep);
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++)
        {
            var display = AvatarEquip.AvatarEquip[i];
            if (display.TypeID <= 0) m_pEquipElement[i].ReloadAtt(AvatarAtt);
            else m_pEquipElement[i].ReloadEquip(AvatarAtt.Sex, display);
        }
        FinishLoad();
    }

    public void LoadDefault()
    {
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++) m_pEquipElement[i].ReloadAtt(AvatarAtt);
        FinishLoad();
    }

    private void FinishLoad()
    {
        UpdateSkinMesh();
        var so = SceneObject;
        if (EngineObject.IsAlive(so))
        {
            m_pCollider = so.GetComponent<CapsuleCollider>();
            m_pAnimator = so.GetComponent<Animator>();
            m_pAvaEvent = so.GetComponent<AvatarEvent>() ?? so.AddComponent<AvatarEvent>();
            m_pAvaEvent.role = m_pSelfObject;
        }
        else
        {
            m_pCollider = null;
            m_pAnimator = null;
            m_pAvaEvent = null;
        }
        TrackInfoList.Clear();
        PlayCacheTrack();
    }

    public void UpdateAllAtt(tagAvatarAtt att)
    {
        if (att.HairID != AvatarAtt.HairID || att.HairTexID != AvatarAtt.HairTexID)
            m_pEquipElement[(int)EAvatarElement.EAE_Head].ReloadAtt(att);
        if (att.FaceID != AvatarAtt.FaceID || att.FaceTexID != AvatarAtt.FaceTexID)
            m_pEquipElement[(int)EAvatarElement.EAE_Face].ReloadAtt(att);
        AvatarAtt.Clone(att);
        UpdateSkinMesh();
    }

    public void UpdateAllEquip(tagAvatarEquip ep)
    {
        AvatarEquip.Clone(ep);
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++)
        {
            var display = AvatarEquip.AvatarEquip[i];
            bool hiddenHead = i == (int)EAvatarElement.EAE_Head && m_displaySet.bHideHead;
            if (display.TypeID <= 0 || hiddenHead) m_pEquipElement[i].ReloadAtt(AvatarAtt);
            else m_pEquipElement[i].ReloadEquip(AvatarAtt.Sex, display);
        }
        UpdateSkinMesh();
    }

    public void SetEquip(EAvatarElement eAvaEnt, tagEquipDisplay ed)
    {
        if ((int)eAvaEnt >= X_AVATAR_ELEMENT_NUM) return;
        var slot = m_pEquipElement[(int)eAvaEnt];
        if (ed.TypeID <= 0) slot.ReloadAtt(AvatarAtt);
        else slot.ReloadEquip(AvatarAtt.Sex, ed);
        switch (eAvaEnt)
        {
            case EAvatarElement.EAE_LWeapon:
                slot.HandUp(HandState == WeaponInHandState.left);
                break;
            case EAvatarElement.EAE_RWeapon:
                slot.HandUp(HandState == WeaponInHandState.right);
                LoadWeaponFlareForSkill();
                break;
            default:
                UpdateSkinMesh();
                break;
        }
        AvatarEquip.Set((byte)eAvaEnt, ed);
    }

    public tagEquipDisplay GetEquip(EAvatarElement eAvaEnt)
    {
        if (eAvaEnt == EAvatarElement.EAE_Head && m_displaySet.bHideHead)
            return new tagEquipDisplay { DisplayPos = EAvatarElement.EAE_Head };
        return m_pEquipElement[(int)eAvaEnt].GetDisplay();
    }

    public GameObject? GetElementMainMdl(EAvatarElement eAvaEnt) =>
        m_pEquipElement[(int)eAvaEnt].GetPartModel(EPartType.EPT_Main);

    public void SetDisplaySet(tagDisplaySet ds, bool bHead)
    {
        if (bHead)
        {
            var head = m_pEquipElement[(int)EAvatarElement.EAE_Head];
            if (ds.bHideHead) head.ReloadAtt(AvatarAtt);
            else head.ReloadEquip(AvatarAtt.Sex, AvatarEquip.AvatarEquip[(int)EAvatarElement.EAE_Head]);
        }
        m_displaySet = ds;
    }

    public tagDisplaySet GetDisplaySet() => m_displaySet;

    private readonly List<SkinnedMeshRenderer> _skinScratch = new(X_AVATAR_ELEMENT_NUM);

    /// <summary>Merges the skinned pieces of every slot into one mesh on the skeleton.</summary>
    public void UpdateSkinMesh()
    {
        _skinScratch.Clear();
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++)
        {
            var r = m_pEquipElement[i].MeshRenderer;
            if (r is not null) _skinScratch.Add(r);
        }
        CombineSkinMesh(SceneObject, _skinScratch);
        if (m_pSelfObject.FashionModel) m_pSelfObject.ApplyFashionShader();
    }

    private static void CombineSkinMesh(GameObject? skeleton, List<SkinnedMeshRenderer> meshes)
    {
        if (!EngineObject.IsAlive(skeleton))
        {
            Log.Warning("Combine skin mesh, but skeleton is null.");
            return;
        }
        SkinnedMeshRenderer.Combine(skeleton, meshes);
    }

    /// <summary>Empties every slot; the records stay, so a new skeleton and LoadAvatar rebuild the model.</summary>
    public void Destroy()
    {
        for (int i = 0; i < X_AVATAR_ELEMENT_NUM; i++) m_pEquipElement[i].Destroy();
    }

    // ---- weapons and effects ----

    public void HandUpWeapon(WeaponInHandState state)
    {
        if (state == HandState) return;
        if (HandState == WeaponInHandState.right) m_pEquipElement[(int)EAvatarElement.EAE_RWeapon].HandUp(false);
        else if (HandState == WeaponInHandState.left) m_pEquipElement[(int)EAvatarElement.EAE_LWeapon].HandUp(false);
        if (state == WeaponInHandState.right) m_pEquipElement[(int)EAvatarElement.EAE_RWeapon].HandUp(true);
        else if (state == WeaponInHandState.left) m_pEquipElement[(int)EAvatarElement.EAE_LWeapon].HandUp(true);
        HandState = state;
    }

    /// <summary>Opens or closes slots 0 to 5; the left weapon keeps its flag.</summary>
    public void OpenAllEquip(bool bOpen)
    {
        for (int i = 0; i < 6; i++) m_pEquipElement[i].Open(bOpen);
    }

    public bool IsAllEquipOpened()
    {
        for (int i = 0; i < 6; i++) if (m_pEquipElement[i].GetOpenState() != EOpenState.EOS_Opened) return false;
        return true;
    }

    public bool IsAllEquipClosed()
    {
        for (int i = 0; i < 6; i++) if (m_pEquipElement[i].GetOpenState() != EOpenState.EOS_Closed) return false;
        return true;
    }

    public void PlayBladeFlare(bool bPlay) => m_pEquipElement[(int)EAvatarElement.EAE_RWeapon].PlayBladeFlare(bPlay);
    public void SetAllEffectState(bool bPlay) => m_pEquipElement[(int)EAvatarElement.EAE_RWeapon].SetEffectState(bPlay);
    public void SetWeaponFlare(int DamageType) => m_pEquipElement[(int)EAvatarElement.EAE_RWeapon].SetWeaponFlare(DamageType);

    public void LoadWeaponFlareForSkill()
    {
        int element = WorldPorts.Get<ISkillBook>().NormalElementType;
        if (element != -1) SetWeaponFlare(element);
    }

    public EItemHitType GetRWeaponType() => WeaponType(EAvatarElement.EAE_RWeapon);
    public EItemHitType GetLWeaponType() => WeaponType(EAvatarElement.EAE_LWeapon);

    private EItemHitType WeaponType(EAvatarElement slot)
    {
        int typeId = AvatarEquip.AvatarEquip[(int)slot].TypeID;
        if (typeId <= 0) return EItemHitType.EIHT_null;
        return ItemProtoData.Instance.FindItemProto(typeId)?.HitType ?? EItemHitType.EIHT_null;
    }

    // ---- navigation ----

    public NavMeshAgent? NavAgent { get; private set; }

    public void InitNavMeshAgent(Vector3 point)
    {
        var so = SceneObject;
        if (!EngineObject.IsAlive(so)) return;
        // A new model (another map, another sex) brings its own agent; the old one went with the old model.
        if (NavAgent is null || !EngineObject.IsAlive(NavAgent) || !ReferenceEquals(NavAgent.GameObject, so)) NavAgent = so.GetComponent<NavMeshAgent>();
        if (NavAgent is null) return;
        NavAgent.Warp(so.Transform.Position);
        NavAgent.Enabled = true;
        NavAgent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        NavAgent.StoppingDistance = 0.1f;
    }

    /// <summary>
    /// The walk of a model that is not drawn: an inactive model's agent does not move, so while the
    /// model is hidden this motor walks the same mesh and carries the model along, and the agent takes
    /// the walk over again when the model is shown.
    /// </summary>
    private NavAgentMotor? m_hiddenWalk;
    private Vector3 m_navDest;
    private bool m_navWalking;

    private bool Hidden => NavAgent is { } a && EngineObject.IsAlive(a) && SceneObject is { } so && !so.ActiveInHierarchy;

    public void StartNav(Vector3 pos)
    {
        bool assault = m_pSelfObject.IsAssaultState();
        if (Hidden)
        {
            m_navDest = pos;
            m_navWalking = true;
            StartHiddenWalk(assault ? m_pSelfObject.AssaultNavSpeed : m_pSelfObject.MoveNavSpeed);
            return;
        }
        if (!NavReady()) return;
        var agent = NavAgent!;
        agent.IsStopped = false;
        if (assault)
        {
            agent.Speed = m_pSelfObject.AssaultNavSpeed;
            agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        }
        else
        {
            agent.Speed = m_pSelfObject.MoveNavSpeed;
            agent.ObstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        }
        agent.SetDestination(pos);
        m_navDest = pos;
        m_navWalking = true;
    }

    public void StopNav()
    {
        m_navWalking = false;
        m_hiddenWalk = null;
        if (!NavReady()) return;
        NavAgent!.IsStopped = true;
        NavAgent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
    }

    private bool NavReady()
    {
        var agent = NavAgent;
        if (agent is null || !EngineObject.IsAlive(agent)) return false;
        var so = SceneObject;
        if (!agent.IsOnNavMesh && EngineObject.IsAlive(so)) agent.Warp(so.Transform.Position);
        return agent.GameObject.ActiveInHierarchy && agent.IsOnNavMesh;
    }

    private void StartHiddenWalk(float speed)
    {
        var agent = NavAgent!;
        // A walk going on keeps its pace: only a new one starts from the model's place.
        bool fresh = m_hiddenWalk is null || m_hiddenWalk.Mesh != NavMeshWorld.Active;
        var m = m_hiddenWalk ??= new NavAgentMotor();
        m.Mesh = NavMeshWorld.Active;
        m.Speed = speed;
        m.Acceleration = agent.Acceleration;
        m.AngularSpeed = agent.AngularSpeed;
        m.AutoBraking = agent.AutoBraking;
        m.StoppingDistance = agent.StoppingDistance;
        m.Radius = agent.Radius;
        m.AreaMask = agent.AreaMask;
        m.UpdateRotation = false;
        if (fresh || !m.IsOnNavMesh) m.Warp(SceneObject!.Transform.Position);
        m.SetDestination(m_navDest);
    }

    /// <summary>Moves a hidden model along its walk; the role takes the model's place as it does from the agent.</summary>
    public void UpdateHiddenNav()
    {
        if (m_hiddenWalk is not { } m || SceneObject is not { } so) return;
        if (!Hidden) return;
        if (m.IsOnNavMesh) m.Step(Tools.DeltaTime);
        else
        {
            // Off the mesh (a map without one) the walk goes straight, as the server sent it.
            var to = m_navDest - so.Transform.Position;
            float left = to.Length(), step = m.Speed * Tools.DeltaTime;
            m.Warp(left <= step ? m_navDest : so.Transform.Position + to / left * step);
        }
        so.Transform.Position = m.Position;
    }

    /// <summary>How far the walk has left and the distance that counts as there; false while there is no walk to judge.</summary>
    public bool NavRemaining(out float remaining, out float stopping)
    {
        remaining = stopping = 0f;
        if (m_hiddenWalk is { } m && Hidden)
        {
            remaining = m.IsOnNavMesh ? m.RemainingDistance : Vector3.Distance(m.Position, m_navDest);
            stopping = m.StoppingDistance;
            return true;
        }
        var agent = NavAgent;
        if (agent is null || !EngineObject.IsAlive(agent) || !agent.IsActiveAndEnabled || agent.PathPending) return false;
        remaining = agent.RemainingDistance;
        stopping = agent.StoppingDistance;
        return true;
    }

    /// <summary>Where the walk puts the model next: the agent's next position, or the hidden walk's.</summary>
    public Vector3? NavNextPosition => m_hiddenWalk is { } m && Hidden ? m.Position
        : NavAgent is { } a && EngineObject.IsAlive(a) ? a.NextPosition : null;

    /// <summary>The model was hidden or shown: the walk in progress goes on with the hidden walk or the agent.</summary>
    public void VisibilityChanged()
    {
        var agent = NavAgent;
        if (agent is null || !EngineObject.IsAlive(agent) || SceneObject is not { } so) return;
        if (!so.ActiveInHierarchy)
        {
            if (m_navWalking && m_hiddenWalk is null) StartHiddenWalk(agent.Speed);
            return;
        }
        if (m_hiddenWalk is not { } m) return;
        m_hiddenWalk = null;
        agent.Warp(so.Transform.Position);
        if (!m_navWalking) return;
        agent.Speed = m.Speed;
        agent.IsStopped = false;
        agent.SetDestination(m_navDest);
    }

    /// <summary>The role was placed: a hidden walk, like the agent's, starts again from there.</summary>
    public void Placed(Vector3 position)
    {
        if (m_hiddenWalk is { } m && Hidden)
        {
            m.Warp(position);
            m_navDest = position;
            m_navWalking = false;
        }
    }

    public float Radius
    {
        get => NavAgent is { } a && EngineObject.IsAlive(a) ? a.Radius : 0.25f;
        set { if (NavAgent is { } a && EngineObject.IsAlive(a)) a.Radius = value; }
    }
}

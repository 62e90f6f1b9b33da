using System.Numerics;
using Client.Audio;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Particles;
using Engine.UI;

namespace Client.Roles;

// A creature in the world: its head title, tracks, navigation agent, bones, facing and sounds.
public partial class NPC
{
    public NavMeshAgent? NavAgent;
    public string m_curTrack = "";
    public float m_lastYaw, m_lastPitch;
    public EQuestFlag m_QuestFlag = EQuestFlag.EQF_Null;
    public Animator? m_pAnimator;
    public CapsuleCollider? m_pCollider;
    /// <summary>The model's particle systems that were active when it loaded.</summary>
    public readonly List<ParticleSystem> m_pss = new();
    public GameObject? m_pQuestState1, m_pQuestState2;
    public readonly Dictionary<string, Transform> AttachBoneList = new(StringComparer.Ordinal);

    public bool IsGather => false;
    public bool IsChest => false;
    public bool IsCommonInvesGO => false;
    public bool IsQuestInvesGO => false;
    public bool IsQuestTalkGameObject => false;
    public bool IsIdle() => !m_bNSDead;
    public void UpdateGameObjectQuestEffect() { }

    // ---- head title ----

    public override void LoadHeadTitleFollow(GameObject? parent)
    {
        if (parent is null || RoleInfo is not null) return;
        var info = CreateHeadInfo("NPCInfo", parent, GetHeadTag());
        if (info is null) return;
        HeadNameLabel = HeadPart<UILabel>(info, "Name_Label");
        if (HeadNameLabel is not null) HeadNameLabel.Text = ChatMarkup.EscapePlayerText(RoleName);
        HeadLifeSlider = HeadPart<UISlider>(info, "HP_ProgressBar");
        Show(HeadLifeSlider, false);
        m_pQuestState1 = HeadPart(info, "questmark1");
        m_pQuestState2 = HeadPart(info, "questmark2");
        Show(m_pQuestState1, false);
        Show(m_pQuestState2, false);
        TakeChatPop(info);
    }

    /// <summary>Quest marks, the name in its colour and the life bar of the creature, this frame.</summary>
    public virtual void UpdateHeadInfo()
    {
        var so = SceneNode;
        if (so is null) return;
        if (RoleInfo is null) LoadHeadTitleFollow(so);
        if (RoleInfo is null) return;
        if (IsNPC) UpdateQuestMarks();
        int pointed = PointedRoleID();
        bool name = (IsMonster && (Setting(EGameSettings.ShowMonsterName) || pointed == ID))
            || (IsNPC && (Setting(EGameSettings.ShowNPCName) || pointed == ID));
        Show(HeadNameLabel, name && !IsDead() && ViewColor.W >= 1f);
        if (IsMonster && HeadNameLabel is not null) HeadNameLabel.Color = MonsterNameColor();
        UpdateLifeBar();
    }

    private void UpdateQuestMarks()
    {
        Show(m_pQuestState1, false);
        Show(m_pQuestState2, false);
        m_QuestFlag = EQuestFlag.EQF_Null;
        var q = WorldPorts.Get<IQuestMarks>();
        if (q.IsAcceptNPC(m_TypeID))
        {
            Show(m_pQuestState1, true);
            m_QuestFlag = EQuestFlag.EQF_Accept;
        }
        if (q.IsCompleteNPC(m_TypeID) || q.IsUpdateNPC(m_TypeID))
        {
            Show(m_pQuestState2, true);
            m_QuestFlag = EQuestFlag.EQF_Finish;
        }
    }

    /// <summary>Shown with HP over MaxHP while the switch is on and the hit points changed within 2000 ms.</summary>
    protected void UpdateLifeBar()
    {
        bool on = Setting(EGameSettings.ShowLifeBar) && BoShowLifeBar;
        Show(HeadLifeSlider, on);
        if (on && HeadLifeSlider is not null) HeadLifeSlider.Value = LifeRate;
    }

    /// <summary>A monster's name colour: by level against the user's for a normal one, fixed for the higher ranks.</summary>
    public Color MonsterNameColor() => m_EliteLevel switch
    {
        ERank.ER_Normal => NpcNameColorTable.GetColor(RoleLevel),
        ERank.ER_Elite => Tools.ParseColor(0xA1D3FE),
        ERank.ER_Rare => Tools.ParseColor(0xFFFF00),
        ERank.ER_Unique => Tools.ParseColor(0xED77EE),
        _ => Color.White,
    };

    // ---- tracks ----

    public void PlayTrack(string szTrackName, bool replay, float speed)
    {
        var anim = m_pAnimator;
        if (anim is null || !EngineObject.IsAlive(anim)) return;
        if (!replay && szTrackName == m_curTrack) return;
        m_curTrack = szTrackName;
        anim.Speed = speed;
        anim.CrossFade(szTrackName, 0.1f);
    }

    /// <summary>
    /// Whether the track has played out: a one-shot at its end, or a looping state a fifth in with
    /// nothing else blending in. True without a running controller.
    /// </summary>
    public bool IsTrackEnd(string szTrackName)
    {
        var anim = m_pAnimator;
        if (anim is null || !EngineObject.IsAlive(anim) || !anim.IsActiveAndEnabled) return true;
        var cur = anim.GetCurrentStateInfo();
        if (cur.IsName(szTrackName) && cur.NormalizedTime >= 1f && !cur.Loop) return true;
        anim.Evaluate(0f);
        return cur.Loop && cur.NormalizedTime > 0.2f && !anim.GetNextStateInfo().IsName(szTrackName);
    }

    public bool GetAniCtrl(string szTrackName) => m_pAnimator is { } a && EngineObject.IsAlive(a) && a.HasState(szTrackName);

    // ---- navigation ----

    public void StartNav(Vector3 pos)
    {
        var agent = NavAgent;
        if (agent is null || !EngineObject.IsAlive(agent)) return;
        if (!agent.IsOnNavMesh && SceneNode is { } so) agent.Warp(so.Transform.Position);
        if (!IsActiveNav()) return;
        agent.IsStopped = false;
        agent.SetDestination(pos);
    }

    public void StopNav()
    {
        if (IsActiveNav()) NavAgent!.IsStopped = true;
    }

    public bool IsActiveNav() => NavAgent is { } a && EngineObject.IsAlive(a) && a.GameObject.ActiveInHierarchy && a.IsOnNavMesh;

    public bool IsStopNav => NavAgent is not { } a || !EngineObject.IsAlive(a) || a.IsStopped;

    public bool IsNavArrive() => NavAgent is { } a && !a.PathPending && a.RemainingDistance < a.StoppingDistance;

    public void SetMoveDirState(bool val)
    {
        if (NavAgent is { } a) a.UpdateRotation = val;
    }

    public void NavAgentSpeed(float speed)
    {
        if (NavAgent is { } a) a.Speed = speed + 0.5f;
    }

    /// <summary>Arrived when there is no agent or its next position is within 0.05 of the target on each axis.</summary>
    public ENavResult GetFindRoadState()
    {
        if (NavAgent is not { } a || !EngineObject.IsAlive(a)) return ENavResult.ENR_Arrive;
        var d = Vector3.Abs(a.NextPosition - TargetPosition);
        return d.X <= 0.05f && d.Y <= 0.05f && d.Z <= 0.05f ? ENavResult.ENR_Arrive : ENavResult.ENR_ToBeContinued;
    }

    public void SynPos()
    {
        if (SceneNode is not { } so) return;
        Position = so.Transform.Position;
        Rotation = so.Transform.LocalRotation;
    }

    public void SynPos2()
    {
        if (SceneNode is not { } so) return;
        so.Transform.Position = Position;
        WarpAgent();
    }

    /// <summary>
    /// A walking agent writes its own place onto the model every frame: when the creature is put
    /// somewhere (the server's place, a straight walk, the end of a walk), the agent goes there too.
    /// </summary>
    private void WarpAgent()
    {
        if (NavAgent is { } a && EngineObject.IsAlive(a) && a.IsActiveAndEnabled) a.Warp(Position);
    }

    public override void SetPos(Vector3 position, bool setTarget)
    {
        base.SetPos(position, setTarget);
        WarpAgent();
    }

    /// <summary>On death: no more bumping, picking or looping effects.</summary>
    public void DetachCollider()
    {
        if (NavAgent is { } a && EngineObject.IsAlive(a))
        {
            a.Radius = 0f;
            a.Enabled = false;
        }
        if (m_pCollider is not null) m_pCollider.Enabled = false;
        if (SceneNode is not { } so) return;
        foreach (var ps in so.GetComponentsInChildren<ParticleSystem>(false))
            if (ps.Loop) ps.Stop(true, StopBehavior.StopEmittingAndClear);
    }

    // ---- bones ----

    /// <summary>Empties the bone cache (a new model's bones are found again on demand).</summary>
    public void GetAttachNode() => AttachBoneList.Clear();

    public Transform? GetBone(string BoneName)
    {
        var so = SceneNode;
        if (so is null || string.IsNullOrEmpty(BoneName)) return null;
        if (AttachBoneList.TryGetValue(BoneName, out var t) && EngineObject.IsAlive(t.GameObject)) return t;
        var found = AvatarNode.FindActive(so.Transform, BoneName);
        if (found is not null) AttachBoneList[BoneName] = found;
        return found;
    }

    public override Transform? GetHeadTag() => GetBone("tag_head");

    public override Vector3 GetHeadPos() => GetHeadTag() is { } t ? t.Position : Position + new Vector3(0, Height, 0);

    public override float Height => m_pCollider is not { } c ? 2f : c.Direction == 2 ? c.Radius : 2f * c.Radius + c.Height;

    public override bool GetBoneSpace(string boneName, out Vector3 position)
    {
        var b = GetBone(boneName);
        if (b is null)
        {
            position = default;
            return false;
        }
        position = b.Position;
        return true;
    }

    public override void BindToTagNode(GameObject pAttach, string strTagNodeName)
    {
        var so = SceneNode;
        if (so is null || !EngineObject.IsAlive(pAttach)) return;
        var at = string.IsNullOrEmpty(strTagNodeName) ? so.Transform : GetBone(strTagNodeName);
        if (at is null) return;
        pAttach.Transform.SetParent(at, false);
        pAttach.Transform.LocalPosition = Vector3.Zero;
        pAttach.Transform.LocalRotation = Quaternion.Identity;
        pAttach.Transform.LocalScale = Vector3.One;
    }

    public override Vector3 Forward => SceneNode?.Transform.Forward ?? Vector3.Zero;

    // ---- facing ----

    /// <summary>Turns the head toward a point near ahead, the whole body when it lies further round.</summary>
    public override void FaceTo(Vector3 pos)
    {
        m_originYaw = GetYaw();
        var d = pos - GetHeadPos();
        var dir = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        float target = Tools.DegreeToRadian(Tools.CalcYaw(dir));
        if (MathF.Abs(target - m_lastYaw) < 0.0436f) return;
        m_lastYaw = target;
        float from = m_rotaterYaw.IsRotating() ? m_rotaterYaw.GetDestAngle() : Tools.DegreeToRadian(GetYaw());
        float diff = Player.WrapPi(target - from);
        if (diff is >= -0.611f and <= 0.611f)
        {
            m_headRotater.Start(diff, 0f);
            return;
        }
        SetYaw(Tools.RadianToDegree(target));
        m_headRotater.Start(0f, 0f);
    }

    public void FaceReturn()
    {
        m_lastYaw = 0f;
        m_lastPitch = 0f;
        m_upperRotater.Start(0f);
        m_headRotater.Start(0f, 0f);
        SetYaw(m_originYaw);
    }

    // ---- sounds ----

    private void PlaySound(string? name)
    {
        if (!string.IsNullOrEmpty(name)) Play3DSound(name, 1f);
    }

    public void PlayRoleDeadSound() => PlaySound(m_pProto?.szDeadSound);

    // The kind's calls found when the creature (or door) is shown, so its first call in play finds nothing new.
    protected void PrepareSounds()
    {
        if (m_pProto is not { } p) return;
        var audio = AudioSys.Instance;
        audio.PrepareSound(p.szDeadSound);
        audio.PrepareSound(p.szCombatSound);
        audio.PrepareSound(p.szRoarSound);
        audio.PrepareSound(p.szHowlSound);
        audio.PrepareSound(p.szNormalSound);
    }

    public void PlayMonsterCombatSound()
    {
        if (m_pProto is { Type: ECreatureType.ECT_Monster }) PlaySound(m_pProto.szCombatSound);
    }

    public void PlayMonsterRoarSound() => PlaySound(m_pProto?.szRoarSound);
    public void PlayMonsterHowlSound() => PlaySound(m_pProto?.szHowlSound);
    public void PlayMonsterNormalSound() => PlaySound(m_pProto?.szNormalSound);
}

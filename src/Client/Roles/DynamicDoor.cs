using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Login;
using Client.Map;
using Client.Message;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene3D;
using Engine.Scene3D.Particles;

namespace Client.Roles;

/// <summary>
/// A server-driven object the map editor placed (a door, a gate, a mechanism): a copy of the editor
/// object of the current map, shown with its open state and step and changed by the server's state
/// messages. Its trigger effect marks it open, its navigation obstacles block the way while shut.
/// </summary>
public sealed class DynamicDoor : NPC
{
    /// <summary>The door's dead flag; nothing sets it.</summary>
    public bool m_State;
    public float m_roleSize;
    public bool m_RandomPos;
    public int m_CurrentStep;
    public DynamicState m_CurState = DynamicState.dos_Closed;
    public ParticleSystem? m_TriggerParticle;
    public AudioSource? m_TriggerSound;
    public Light? m_TriggerLight;
    public Animator? m_animator;
    public readonly List<NavMeshObstacle> m_NavMeshObstacle = new();

    /// <summary>How much smaller the name of a door placed by the server is, in points.</summary>
    public const int RandomPosFontShrink = 3;
    /// <summary>The door's open stages; made when the door is built.</summary>
    public FSM_DYN? m_DynFSM;

    public override float Radius { get => m_roleSize; set { } }

    public override bool IsDead() => m_State;

    /// <summary>Hands every message to the door's machine; the step of a state change is kept first.</summary>
    public override void OnNetCmd(tagNetCmd cmd)
    {
        if (cmd is tagNS_ChangeState s)
        {
            m_CurrentStep = s.CurrentStep;
            m_CurState = (DynamicState)s.ActionState;
        }
        m_DynFSM?.OnNetCmd(cmd);
    }

    public override void OnGameEvent(tagGameEvent evt) => m_DynFSM?.OnGameEvent(evt);

    public override void Update()
    {
        PoseLateModel();
        m_DynFSM?.Update();
        SyncMatrixChange();
        UpdateHeadInfo();
    }

    /// <summary>Builds the door from the editor object of the current map that the record names.</summary>
    public void InitAttribute(tagNS_GetDynamicData cmd)
    {
        ID = cmd.ID;
        SerializeID = cmd.SerializeID;
        var editor = FindEditorObject(cmd.SerializeID);
        m_pProto = editor is null ? null : CreatureData.Instance.FindDynamicData(editor.TypeID);
        // The machine follows the server's states whether or not the door can be built here.
        if (m_DynFSM is null) { m_DynFSM = new FSM_DYN(this); m_DynFSM.Initialize(); }
        if (editor is null || m_pProto is null)
        {
            Engine.Core.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Dynamic object {0} (editor object {1}) is not on the current map: not built", cmd.ID, cmd.SerializeID));
            return;
        }
        m_TypeID = editor.TypeID;
        m_roleSize = m_pProto.Radius;
        PrepareSounds();
        if (SceneNode is not null) base.Destroy();

        var copy = TemplateInstantiator.Instantiate(editor.GameObject);
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetActive(true);
        RuntimeData = copy.GetComponent<RuntimeRoleData>() ?? copy.AddComponent<RuntimeRoleData>();
        RuntimeData.ID = ID;
        copy.Name = string.Format(CultureInfo.InvariantCulture, "dynamic_{0}", ID);
        m_animator = copy.GetComponentInChildren<Animator>(true);
        m_pSceneNode = copy;

        var et = editor.Transform;
        Position = et.LocalPosition;
        Rotation = et.LocalRotation;
        Scale = et.LocalScale;
        m_RandomPos = editor.Radius > 0;
        if (m_RandomPos) Position = cmd.Pos;
        TargetPosition = Position;
        MatrixChange = true;

        var trigger = copy.Transform.FindDeep("trigger_effect");
        m_TriggerParticle = trigger?.GameObject.GetComponent<ParticleSystem>();
        m_TriggerSound = trigger?.GameObject.GetComponent<AudioSource>();
        m_TriggerLight = trigger?.GameObject.GetComponentInChildren<Light>(true);
        StopTriggerEffect();

        m_NavMeshObstacle.Clear();
        m_NavMeshObstacle.AddRange(copy.GetComponentsInChildren<NavMeshObstacle>(true));

        MaxHP = cmd.LifeMax;
        HP = cmd.Life;
        m_LifeUpdate = 0;
        SetRoleName(m_pProto.Name);
        m_bGetAttribute = true;
        m_CurrentStep = cmd.CurrentStep;
        GetDefaultShader();
    }

    private static EditorDynamicObject? FindEditorObject(int objID)
    {
        var map = MapMgr.Instance.m_gameMap;
        if (map is null) return null;
        foreach (var d in map.m_MapDynamic)
            if (d.ObjID == objID && Engine.Scene.EngineObject.IsAlive(d.GameObject)) return d;
        return null;
    }

    /// <summary>The server shows a known door again: back in the map and rebuilt from the record.</summary>
    public void ChangeProperty(tagNS_GetDynamicData cmd)
    {
        StopTriggerEffect();
        RoleMgr.Instance.ChangeDeadState(ID);
        InitAttribute(cmd);
        isVisible = true;
        SetOpenState((DynamicState)cmd.ActionState);
        MatrixChange = true;
    }

    /// <summary>While the server shows the door in a state, its tracks start at their ends.</summary>
    private bool _settling;

    public void SetOpenState(DynamicState state)
    {
        m_CurState = state;
        // A door the server shows (or shows again) stands in its state's pose at once: the swing into
        // that state happened before the player came by.
        _settling = true;
        try { m_DynFSM?.Change2State(state, null); }
        finally { _settling = false; }
    }

    public DynamicState GetOpenState() => m_CurState;

    /// <summary>
    /// One line for a program that watches the window from outside: "door ID STATE STEP CLIP TIME",
    /// the open state and step the door shows, the clip its leaves play ("-" without one) and how far
    /// into it they are (play time over length; 1 or more once the swing has come to rest, 0 while
    /// it is still fading in from the last one), added to <paramref name="sb"/>.
    /// </summary>
    public void Describe(System.Text.StringBuilder sb)
    {
        var a = Animated();
        var info = a?.GetCurrentStateInfo() ?? default;
        float time = a is null || !info.IsValid || a.IsInTransition ? 0f : Math.Min(info.NormalizedTime, 9.99f);
        sb.Append(CultureInfo.InvariantCulture, $"door {ID} {(int)m_CurState} {m_CurrentStep} ");
        int clip = sb.Length;
        sb.Append(info.IsValid && info.Name.Length > 0 ? info.Name : "-");
        for (int i = clip; i < sb.Length; i++) if (sb[i] == ' ') sb[i] = '_';
        sb.Append(CultureInfo.InvariantCulture, $" {time:0.00}");
    }

    public int GetCurrentStep() => m_CurrentStep;

    // ---- the door's parts ----

    public void PlayTriggerEffect()
    {
        m_TriggerParticle?.Play();
        m_TriggerSound?.Play();
        if (m_TriggerLight is not null) m_TriggerLight.GameObject.SetActive(true);
        m_CurState = DynamicState.dos_Openned;
    }

    public void StopTriggerEffect()
    {
        m_TriggerParticle?.Stop(true, StopBehavior.StopEmittingAndClear);
        m_TriggerSound?.Stop();
        if (m_TriggerLight is not null) m_TriggerLight.GameObject.SetActive(false);
        MatrixChange = true;
        m_CurState = DynamicState.dos_Closed;
    }

    // The track the door's state asked for last, and whether its animation has taken it: a copy made
    // while the editor object's model was still loading gets its animator only once that model is
    // built, and then stands in that track's end pose (the swing happened while nothing was shown).
    private string? m_track;
    private bool m_trackPlayed;

    /// <summary>Plays the named state of the copy's animation from its start (from its end while the door is being shown).</summary>
    public void OpenTrack(string szName)
    {
        m_track = szName;
        m_trackPlayed = false;
        if (Animated() is not { } a) return;
        m_trackPlayed = true;
        if (!_settling) { a.Play(szName, 0f); return; }
        a.Play(szName, 1f);
        a.Evaluate(0); // posed before it is first drawn
    }

    /// <summary>The copy's animator once its model is built and bound; found again when the model came later than the copy.</summary>
    private Animator? Animated()
    {
        var a = m_animator;
        if (a is null || !Engine.Scene.EngineObject.IsAlive(a))
            a = m_animator = m_pSceneNode is { } node && Engine.Scene.EngineObject.IsAlive(node) ? node.GetComponentInChildren<Animator>(true) : null;
        return a is { HasController: true } ? a : null;
    }

    /// <summary>A track asked for before the model was there: the model, once built, stands at its end.</summary>
    private void PoseLateModel()
    {
        if (m_trackPlayed || m_track is not { } track || Animated() is not { } a) return;
        m_trackPlayed = true;
        a.Play(track, 1f);
        a.Evaluate(0);
    }

    public void OpenNavMeshObstacle()
    {
        foreach (var o in m_NavMeshObstacle) if (Engine.Scene.EngineObject.IsAlive(o)) o.Enabled = true;
    }

    public void CloseNavMeshObstacle()
    {
        foreach (var o in m_NavMeshObstacle) if (Engine.Scene.EngineObject.IsAlive(o)) o.Enabled = false;
    }

    // ---- head title ----

    public override void UpdateHeadInfo()
    {
        var so = SceneNode;
        if (so is null) return;
        if (RoleInfo is null)
        {
            LoadHeadTitleFollow(so);
            if (m_RandomPos && HeadNameLabel is not null) HeadNameLabel.FontSize = Math.Max(1, HeadNameLabel.FontSize - RandomPosFontShrink);
        }
        if (RoleInfo is null) return;
        Show(HeadNameLabel, (Setting(EGameSettings.ShowDynamicName) || PointedRoleID() == ID) && !IsDead());
        UpdateLifeBar();
    }

    public override void Destroy()
    {
        base.Destroy();
        m_TriggerParticle = null;
        m_TriggerSound = null;
        m_TriggerLight = null;
        m_animator = null;
        m_NavMeshObstacle.Clear();
    }
}

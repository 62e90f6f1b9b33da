using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Net;

namespace Client.Roles;

/// <summary>
/// A server-driven object the map editor placed (a door, a gate, a mechanism): shown with its open
/// state and step, changed by the server's state messages. Its copy of the editor object, trigger
/// effect and navigation obstacles come with the map data and the door's state machine.
/// </summary>
public sealed class DynamicDoor : NPC
{
    /// <summary>The door's dead flag; nothing sets it.</summary>
    public bool m_State;
    public float m_roleSize;
    public bool m_RandomPos;
    public int m_CurrentStep;
    public DynamicState m_CurState = DynamicState.dos_Closed;
    /// <summary>The door's open stages; made on its first attribute load.</summary>
    public FSM_DYN? m_DynFSM;

    public override float Radius { get => m_roleSize; set { } }

    public override bool IsDead() => m_State;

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
        SyncMatrixChange();
        m_DynFSM?.Update();
        UpdateHeadInfo();
    }

    public void InitAttribute(tagNS_GetDynamicData cmd)
    {
        ID = cmd.ID;
        SerializeID = cmd.SerializeID;
        m_TypeID = cmd.TypeID;
        m_pProto = CreatureData.Instance.FindDynamicData(cmd.TypeID);
        m_roleSize = m_pProto?.Radius ?? 0f;
        SetPos(cmd.Pos, true);
        MaxHP = cmd.LifeMax;
        HP = cmd.Life;
        m_LifeUpdate = 0;
        SetRoleName(m_pProto?.Name ?? "");
        m_bGetAttribute = true;
        m_CurrentStep = cmd.CurrentStep;
        if (m_DynFSM is null) { m_DynFSM = new FSM_DYN(this); m_DynFSM.Initialize(); }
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

    public void SetOpenState(DynamicState state)
    {
        m_CurState = state;
        m_DynFSM?.Change2State(state, null);
    }

    public DynamicState GetOpenState() => m_CurState;

    public int GetCurrentStep() => m_CurrentStep;

    public void PlayTriggerEffect() => m_CurState = DynamicState.dos_Openned;

    public void StopTriggerEffect() => m_CurState = DynamicState.dos_Closed;
}

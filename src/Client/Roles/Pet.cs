using System.Numerics;
using Client.CombatSys;
using Client.Message;

namespace Client.Roles;

/// <summary>
/// A mount or follower. No message of this client shows one; the players' board action looks a
/// mount up by id and counts its riders. Messages reach its state machine only while it is enabled.
/// </summary>
public sealed class Pet : NPC
{
    public UPetState m_uPetState;
    public int m_dwOwnerID;
    public bool m_bInitialized;
    public bool m_bFSMEnabled;
    /// <summary>The pet's behaviour, for a pet that is given one; nothing makes it yet.</summary>
    public FSM_PET? m_pFSM_PET;
    public int m_nRidersCount;
    public Vector3 m_vCurrScale = Vector3.One;
    public bool m_bPitch;

    // The pet's state machine takes these once it exists; while disabled nothing reaches it.
    public override void OnNetCmd(tagNetCmd cmd) { if (m_bFSMEnabled) m_pFSM_PET?.OnNetCmd(cmd); }

    public override void OnGameEvent(tagGameEvent evt) { if (m_bFSMEnabled) m_pFSM_PET?.OnGameEvent(evt); }

    public override float Radius { get => 0.5f; set { } }

    public override bool IsDead() => false;

    public override bool IsAttributeInited() => m_bInitialized;

    public override void Update() { }

    public override void InitAttribute(tagNS_GetRemoteCreatureState cmd) { }

    public void InitPetAttribute(tagNS_GetRemotePetState cmd) => m_bInitialized = true;

    public void SetPetTypeID(int dwTypeID) => m_TypeID = dwTypeID;

    public int GetOwnerID() => m_dwOwnerID;

    public float GetPetSpeed() => 150f;

    public EPetModelType GetCurrMdlType() => m_uPetState.bisRiding ? EPetModelType.EPMT_Mount : EPetModelType.EPMT_Follow;

    public void SetCurrScale(Vector3 vScale) => m_vCurrScale = vScale;

    public void SetFSMEnabled(bool bEnabled) => m_bFSMEnabled = bEnabled;

    public bool IsFSMEnabled() => m_bFSMEnabled;

    public void RidersCountReset() => m_nRidersCount = 0;

    public void RidersCountInc() => m_nRidersCount++;

    public void RidersCountDec() => m_nRidersCount--;

    public int GetRidersCount() => m_nRidersCount;

    public void SetPetPitch(bool bAllowPitch) => m_bPitch = bAllowPitch;

#pragma warning disable IDE1006 // the role classes ask a mount by this name
    public bool bAllowPitch() => m_bPitch;
#pragma warning restore IDE1006

    public void DeleteSceneNode() { }

    public void PlayDrivingTrack(EPetStus eStus) { }

    public void SetScale(float scale) { }
}

/*
 * Carries one skill attack of the local player at a time, from the moment Active fills the fields
 * until the track ends or Stop cuts it short. Active either sends a command or plays a track.
 * Update then hands the frame's animation codes to OnMsgCode, which makes hits, sounds and effects
 * out of the fields that Active set. Both Update and Stop leave at once while m_bClosed is true,
 * so a run is wound up by one of them only.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Inputs;
using Input = Engine.Inputs.Input;

namespace Client.CombatSys;

/// <summary>
/// The local player's attack. Started by the player it only sends the command; the server's motion
/// message starts it again with its serial, and that run plays the track at the server's speed and
/// turns the track's hit codes into hit events, which release the feedback held for this attack.
/// </summary>
public class ActionSkillAttack_LP
{
    public string m_trackName = "";
    public int m_skillID;
    /// <summary>
    /// -1 stands for no target and goes out as it is, both to the server and in hit events.
    /// </summary>
    public int m_targetID = -1;
    /// <summary>
    /// At 0 the run has no server serial, and neither a "bak" code nor Stop sends a hit event for
    /// it.
    /// </summary>
    public int m_dwSerial;
    public bool m_bClosed = true;
    public bool m_bMoveable;
    public bool m_bAniBlend;
    /// <summary>
    /// WeaponToHand takes true as the right hand and false as the left; Active clears it only when
    /// it plays a skill of magic type 6.
    /// </summary>
    public bool m_bLeftHandWeapon = true;
    public string m_strAtkSfx = "";
    /// <summary>
    /// Active assigns the prototype's list without making a copy here, so treat it as read-only.
    /// </summary>
    public List<string> m_vecAtkSfxTagNode = [];
    public string m_strLchSfx = "";
    public string m_strLchSfxTagNode = "";
    /// <summary>
    /// Holds the ids of looping effects only, until StopAtkSfx ends them and empties the list.
    /// </summary>
    public readonly List<int> m_vecAttackEffectID = [];
    public int m_AtkSound;

    private FSM_LP? m_pFSM;
    private readonly HitEventSender m_hits = new();
    private readonly tagNC_DBLClick m_click = new();

    public void SetFSM(FSM_LP fsm) => m_pFSM = fsm;

    public bool IsClosed() => m_bClosed;
    public string GetTrackName() => m_trackName;
    public bool GetBoTrackClose(LocalPlayer pRole) => pRole.m_pAvatarNode.IsTrackEnd(EAniType.EAT_Attack, m_trackName);

    /// <summary>
    /// Sending and playing exclude each other: v3End and dwShortcut serve only the command,
    /// fMovieSpeed only the track. The fields are filled before either, because SendAttack reads
    /// m_targetID.
    /// </summary>
    public void Active(LocalPlayer pRole, Role? pTarget, int skillID, Vector3 v3End, bool bSendNetMsg, int dwSerial, int Level,
        float fMovieSpeed, bool boHited, int dwShortcut)
    {
        var proto = SkillProtoData.Instance.FindSkillProto(skillID);
        // Without an action name there is no track whose codes could bring the hit, so it is sent
        // here and the fields of a run in progress stay untouched. An unknown skill does not match
        // this test and goes on below.
        if (dwSerial > 0 && proto is { Action.Length: 0 })
        {
            ActiveNoAction(pRole, pTarget, dwSerial, proto);
            return;
        }
        m_bClosed = false;
        m_skillID = skillID;
        m_dwSerial = dwSerial;
        m_trackName = proto?.Action ?? "";
        m_targetID = pTarget?.ID ?? -1;
        m_bMoveable = proto?.bMoveable ?? false;
        m_bAniBlend = false;
        if (m_trackName.Length > 0 && proto is not null)
        {
            m_strAtkSfx = proto.AttackEffect;
            m_vecAtkSfxTagNode = proto.AttackEffectTagList;
            m_strLchSfx = proto.LaunchEffect;
            m_strLchSfxTagNode = proto.LaunchEffectTag;
        }
        else
        {
            // The object is reused, so the last skill's effects must be cleared or a later code
            // could show them again.
            m_strAtkSfx = m_strLchSfx = m_strLchSfxTagNode = "";
            m_vecAtkSfxTagNode = [];
        }
        m_AtkSound = 0;
        m_bLeftHandWeapon = true;
        int magicType = (int)(proto?.MagicType ?? 0);

        if (bSendNetMsg) SendAttack(pRole, pTarget, v3End, dwShortcut);
        else if (m_trackName.Length > 0)
        {
            if (magicType is >= 1 and <= 5) pRole.HandUpWeapon(WeaponInHandState.right);
            else if (magicType == 6)
            {
                pRole.HandUpWeapon(WeaponInHandState.left);
                m_bLeftHandWeapon = false;
            }
            else pRole.HandUpWeapon(WeaponInHandState.none);
            // A skill on oneself has no direction to turn to.
            if (pTarget is not null && !ReferenceEquals(pTarget, pRole)) FaceToTarget(pRole, pTarget);
            // The speed comes in thousandths: 800 gives 0.8.
            pRole.AttackAnimTime = fMovieSpeed / 1000f;
            var part = m_bMoveable && m_bAniBlend ? EAniPart.EAP_Upper : EAniPart.EAP_All;
            pRole.m_pAvatarNode.PlayTrack(EAniType.EAT_Attack, part, m_trackName, true, 0f, 0.2f, EPriority.EPri_Normal,
                magicType is 6 or 7 or 8 or 17);
        }

        // Reached by sending and playing runs alike; m_AtkSound stays 0, which is silence, for a
        // skill without a sound.
        if (proto is { Sound: > 0 }) m_AtkSound = HitSound(pRole, proto, Level, boHited);
    }

    /// <summary>The hit sound by kind and level; a breathing skill breathes at once and has none.</summary>
    private static int HitSound(LocalPlayer pRole, TagSkillProto proto, int Level, bool boHited)
    {
        int s = proto.Sound;
        switch (proto.Kind)
        {
            // With Sound 100, level 9000 gives 104 and level 5000 gives 102; below that it is 100
            // if boHited is set and 101 if not.
            case RoleMagicKind.Attack: return Level >= 9000 ? s + 4 : Level >= 5000 ? s + 2 : boHited ? s : s + 1;
            case RoleMagicKind.FarAttack: return Level >= 9000 ? s + 2 : Level >= 5000 ? s + 1 : s;
            case RoleMagicKind.Breathing: pRole.PlayPlayerBreathingSound(s); return 0;
            default: return 0;
        }
    }

    private void SendAttack(LocalPlayer pRole, Role? pTarget, Vector3 v3End, int dwShortcut)
    {
        // A shortcut sends the terrain point under the pointer and ignores v3End.
        if (dwShortcut != 0)
        {
            SocketInstance.Instance.SendSerialize(new tagNC_Hit
            {
                MagicKey = dwShortcut, ClickedId = m_targetID,
                ClickedPos = new FVector3(TerrainPointUnderPointer()),
            });
            return;
        }
        // Left Ctrl makes the attack direct on any target or none, while the personal setting
        // counts only against another player. Direct raises OptType from 16 to 17.
        bool direct = Input.GetKey(KeyCode.LeftControl)
            || (pTarget is Player && !ReferenceEquals(pTarget, pRole) && pRole.PersonalSet.GetPersonal(TPersonalState.bDirectAttack));
        // Every blow of a fight sends one: the action's own record, a fresh one only while the last still waits to go.
        var click = SocketInstance.Instance.IsQueued(m_click) ? new tagNC_DBLClick() : m_click;
        (click.Window, click.ClickedId, click.OptType, click.Key) = (WindowClass.WINDOW_SCREEN, m_targetID, (byte)(16 + (direct ? 1 : 0)), 0);
        (click.Param1, click.Param2, click.Param3) = ((int)v3End.X, (int)v3End.Y, (int)v3End.Z);
        // The casts cut the position toward zero: 12.9 is sent as 12 and -3.7 as -3.
        SocketInstance.Instance.SendSerialize(click);
    }

    /// <summary>
    /// Zero is also the answer when the current picker is of another type or null, so a caller
    /// can't tell that from a point at the origin.
    /// </summary>
    internal static Vector3 TerrainPointUnderPointer() =>
        Frames.GameFrameMgr.Instance.WorldPickerFrame is Map.WorldPickerFrame picker ? picker.GetActualTrnMousePoint() : Vector3.Zero;

    /// <summary>A skill without a track: its hit comes at once.</summary>
    public void ActiveNoAction(LocalPlayer pRole, Role? pTarget, int dwSerial, TagSkillProto pSkillProto)
    {
        // The ids come from the arguments, since the fields may still belong to another run.
        m_hits.Send(pRole.ID, pTarget?.ID ?? -1, 0, 0, dwSerial);
        if (pSkillProto.AttackEffect.Length > 0)
            foreach (var tag in pSkillProto.AttackEffectTagList)
                EffectMgr.Instance.PlayRoleEffect(pRole, pSkillProto.AttackEffect, tag, EEffectScaleType.EEST_Y, "combat");
        if (pSkillProto.Sound > 0) pRole.PlayPlayerBreathingSound(pSkillProto.Sound);
    }

    public void Update(LocalPlayer pRole, Role? pTarget)
    {
        if (m_bClosed) return;
        var codes = pRole.GetMsgCodes();
        // Codes come before the end check, so one that arrives in the track's last frame still
        // takes effect.
        for (int i = 0; i < codes.Count; i++) OnMsgCode(pRole, codes[i]);
        if (GetBoTrackClose(pRole))
        {
            m_bClosed = true;
            WeaponToHand(pRole);
            RestoreYawAndLowerAni(pRole);
            pRole.m_pAvatarNode.PlayBladeFlare(false);
            return;
        }
        // Repeated each frame, so that the player keeps facing a target that moves.
        if (pTarget is not null && !ReferenceEquals(pTarget, pRole)) FaceToTarget(pRole, pTarget);
    }

    public void OnMsgCode(LocalPlayer pRole, string szAniMsg)
    {
        if (szAniMsg.StartsWith("bak", StringComparison.Ordinal))
        {
            // Misc2 passes the character's code, not its digit: "bak2" gives 50, "bak" gives 0.
            if (m_dwSerial > 0) m_hits.Send(HitEvent(pRole, m_skillID, Misc2(szAniMsg)));
            if (m_AtkSound > 0) pRole.PlayPlayerAttackSound(m_AtkSound);
        }
        if (szAniMsg.StartsWith("atk", StringComparison.Ordinal))
        {
            // Only the exact code "atke" ends the loops; any other "atk" code starts the effect.
            if (szAniMsg == "atke") StopAtkSfx();
            else PlayAtkSfx(pRole);
        }
        if (szAniMsg.StartsWith("lch", StringComparison.Ordinal))
        {
            var evt = HitEvent(pRole, m_skillID, Misc2(szAniMsg));
            // With a launch effect the event is handed to EffectMgr and not sent from here.
            if (m_strLchSfx.Length == 0) m_hits.Send(evt);
            else EffectMgr.Instance.PlayLaunchEffect(evt, m_strLchSfx, m_strLchSfxTagNode);
            if (m_AtkSound > 0) pRole.PlayPlayerAttackSound(m_AtkSound);
        }
    }

    // A three-letter code has no fourth character; it counts as 0.
    private static int Misc2(string code) => code.Length > 3 ? code[3] : 0;

    private tagHitTargetEvent HitEvent(LocalPlayer pRole, int misc, int misc2) => m_hits.Make(pRole.ID, m_targetID, misc, misc2, m_dwSerial);

    public void Stop(LocalPlayer pRole, bool bSendStopCmd)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        WeaponToHand(pRole);
        RestoreYawAndLowerAni(pRole);
        // An attack cut short may not have reached its "bak" code, so its hit event goes out now
        // for whatever waits on this serial.
        if (m_dwSerial > 0) m_hits.Send(HitEvent(pRole, 0, 0));
        StopEffect(true, pRole);
    }

    /// <summary>
    /// Before SetFSM the player's own machine is used; with neither, nothing happens.
    /// </summary>
    public void RestoreYawAndLowerAni(LocalPlayer pRole) => (m_pFSM ?? pRole.m_FSM)?.ReplayLowerAni();

    public void WeaponToHand(LocalPlayer pRole)
    {
        if (!pRole.IsReadyState()) pRole.HandUpWeapon(WeaponInHandState.none);
        else pRole.HandUpWeapon(m_bLeftHandWeapon ? WeaponInHandState.right : WeaponInHandState.left);
    }

    public static void FaceToTarget(LocalPlayer pRole, Role pTarget)
    {
        // Below 0.00001 the zero vector is used, because dividing by a zero length would give NaN.
        var d = pTarget.Position - pRole.Position;
        float len = d.Length();
        pRole.SetYaw(Tools.CalcYaw(len < 1e-5f ? Vector3.Zero : d / len));
    }

    public void PlayAtkSfx(LocalPlayer pRole)
    {
        if (m_strAtkSfx.Length == 0) return;
        foreach (var tag in m_vecAtkSfxTagNode)
        {
            int id = EffectMgr.Instance.PlayRoleEffect(pRole, m_strAtkSfx, tag, EEffectScaleType.EEST_Y, "combat");
            if (id != -1 && EffectMgr.Instance.IsLoopEffect(id)) m_vecAttackEffectID.Add(id);
        }
    }

    public void StopAtkSfx()
    {
        foreach (int id in m_vecAttackEffectID) EffectMgr.Instance.StopEffect(id);
        m_vecAttackEffectID.Clear();
    }

    /// <summary>
    /// With bAtkEffect false the looping effects play on and only the blade flare ends.
    /// </summary>
    public void StopEffect(bool bAtkEffect, LocalPlayer pRole)
    {
        if (bAtkEffect) StopAtkSfx();
        pRole.m_pAvatarNode.PlayBladeFlare(false);
    }
}

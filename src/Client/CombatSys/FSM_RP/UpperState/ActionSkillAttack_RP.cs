/*
 * Runs one skill attack of a remote player from its first frame to its end. Active copies the
 * skill prototype's track, effects and sounds into fields and opens the action. Update then passes
 * the track's message codes to OnMsgCode, which turns them into effects, sounds and hit events.
 * The action closes either in Update when the track ends or early through Stop, and both hand the
 * lower body its animation back. The same fields serve the next attack, with m_bClosed telling
 * whether they describe a running one.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// One attack of another player: the skill's track, effects and sounds, and the hit events at the
/// track's hit codes that release the held feedback of every role. Reused for every attack.
/// </summary>
public class ActionSkillAttack_RP
{
    /// <summary>The skill level from which the attack's blade flare shows.</summary>
    public const int BladeFlareLevel = 9999;

    public int m_skillID;
    public int m_dwSerial;
    public int m_targetID = -1;
    /// <summary>
    /// Starts true, so Update and Stop do nothing until an Active call has opened an action.
    /// </summary>
    public bool m_bClosed = true;
    public string m_trackName = "";
    public bool m_bMoveable, m_bAniBlend;
    public bool m_bLeftHandWeapon = true;
    public string m_strAtkSfx = "";
    /// <summary>
    /// Assigned from the prototype without a copy here, so treat it as read-only.
    /// </summary>
    public List<string> m_vecAtkSfxTagNode = [];
    public string m_strLchSfx = "";
    public string m_strLchSfxTagNode = "";
    /// <summary>
    /// Holds only the looping effects of the attack; "atke" or Stop ends them through these ids.
    /// </summary>
    public readonly List<int> m_AtkEftList = [];
    public int m_AtkSound;

    private FSM_RP? m_pFSM;
    private readonly HitEventSender m_hits = new();

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public bool IsClosed() => m_bClosed;

    public void Active(Player player, Role? target, int skillID, int dwSerial, int Level, bool boHited, float fMovieSpeed)
    {
        var proto = SkillProtoData.Instance.FindSkillProto(skillID);
        // A guild spell has no prototype here: the server is asked for its name, the action stays as it was.
        if (proto is null)
        {
            WorldPorts.Get<Hud.IGuildRelations>().MagicName(skillID);
            return;
        }
        if (proto.Action.Length == 0)
        {
            // The fields are left alone on this path, so the serial travels as an argument instead
            // of through m_dwSerial.
            ActiveNoAction(player, target, proto, dwSerial);
            return;
        }
        m_bClosed = false;
        m_skillID = skillID;
        m_dwSerial = dwSerial;
        m_targetID = target?.ID ?? -1;
        m_trackName = proto.Action;
        m_strAtkSfx = proto.AttackEffect;
        m_vecAtkSfxTagNode = proto.AttackEffectTagList;
        m_strLchSfx = proto.LaunchEffect;
        m_strLchSfxTagNode = proto.LaunchEffectTag;
        m_AtkSound = 0;
        m_bMoveable = true;
        m_bAniBlend = false;
        m_bLeftHandWeapon = true;

        // The player shows the flare at the track's "atk" code while it attacks.
        if (proto.Kind == RoleMagicKind.Attack) player.OpenBladeFlare(Level == BladeFlareLevel, proto.DamageType);

        // Types 1 to 5 use the right hand and bowing the left; others attack with none, yet keep
        // m_bLeftHandWeapon true and so get the right hand afterwards if in combat.
        int magicType = (int)proto.MagicType;
        if (magicType is >= 1 and <= 5) player.HandUpWeapon(WeaponInHandState.right);
        else if (proto.MagicType == RoleMagicType.MAGICTYPE_BOWING)
        {
            player.HandUpWeapon(WeaponInHandState.left);
            m_bLeftHandWeapon = false;
        }
        else player.HandUpWeapon(WeaponInHandState.none);

        player.AttackAnimTime = fMovieSpeed / 1000f;
        player.PlayTrack(EAniType.EAT_Attack, EAniPart.EAP_All, m_trackName, true);
        if (target is not null && !ReferenceEquals(target, player)) FaceToTarget(player, target);

        if (proto.Sound > 0)
        {
            int s = proto.Sound;
            // Level outranks the hit result: for Attack with s = 100, a hit gives 100 and a miss
            // 101, but level 6000 gives 102 and level 9000 gives 104 either way. Breathing plays
            // here and leaves m_AtkSound 0, so no message code sounds again.
            switch (proto.Kind)
            {
                case RoleMagicKind.Attack:
                    m_AtkSound = boHited ? s : s + 1;
                    if (Level > 8999) m_AtkSound = s + 4;
                    else if (Level >= 5000) m_AtkSound = s + 2;
                    break;
                case RoleMagicKind.FarAttack:
                    m_AtkSound = Level > 8999 ? s + 2 : Level >= 5000 ? s + 1 : s;
                    break;
                case RoleMagicKind.Breathing:
                    player.PlayPlayerBreathingSound(s);
                    break;
            }
        }
    }

    /// <summary>A skill without a track: its hit comes at once, with its effect and breath.</summary>
    public void ActiveNoAction(Player player, Role? target, TagSkillProto proto, int dwSerial)
    {
        m_hits.Send(player.ID, target?.ID ?? -1, 0, 0, dwSerial);
        if (proto.AttackEffect.Length > 0)
            foreach (var tag in proto.AttackEffectTagList)
                EffectMgr.Instance.PlayRoleEffect(player, proto.AttackEffect, tag, EEffectScaleType.EEST_Y, "combat");
        if (proto.Sound > 0) player.PlayPlayerBreathingSound(proto.Sound);
    }

    public void Update(Player player)
    {
        if (m_bClosed) return;
        var codes = player.GetMsgCodes();
        // Codes are handled before the track-end test, so a hit code arriving in the last frame
        // still counts; m_bClosed is rechecked because handling one code may close the action.
        for (int i = 0; i < codes.Count && !m_bClosed; i++) OnMsgCode(player, codes[i]);
        if (m_bClosed || !player.IsTrackEnd(EAniType.EAT_Attack, m_trackName)) return;
        m_bClosed = true;
        WeaponToHand(player);
        m_pFSM?.ReplayLowerAni();
        StopEffect(false, player);
    }

    public void OnMsgCode(Player player, string code)
    {
        // The length test guards code[3], whose character value becomes the event's last number:
        // "bak1" sends 49, not 1.
        if (code.Length == 4 && code.StartsWith("bak", StringComparison.Ordinal))
            Broadcast(HitEvent(player, m_skillID, code[3]));
        else if (code.StartsWith("atk", StringComparison.Ordinal))
        {
            if (code == "atke") { StopAtkSfx(); return; }
            PlayAtkSfx(player);
            if (m_AtkSound > 0) player.PlayPlayerAttackSound(m_AtkSound);
        }
        else if (code.Length == 4 && code.StartsWith("lch", StringComparison.Ordinal))
        {
            var evt = HitEvent(player, m_skillID, code[3]);
            // With a launch effect the event goes to the effect manager instead of being broadcast
            // here.
            if (m_strLchSfx.Length == 0) Broadcast(evt);
            else EffectMgr.Instance.PlayLaunchEffect(evt, m_strLchSfx, m_strLchSfxTagNode);
            if (m_AtkSound > 0) player.PlayPlayerAttackSound(m_AtkSound);
        }
    }

    private tagHitTargetEvent HitEvent(Player player, int misc, int misc2) => m_hits.Make(player.ID, m_targetID, misc, misc2, m_dwSerial);

    private void Broadcast(tagHitTargetEvent evt) => m_hits.Send(evt);

    public void Stop(Player player)
    {
        if (m_bClosed) return;
        m_bClosed = true;
        WeaponToHand(player);
        m_pFSM?.ReplayLowerAni();
        // Feedback held for this serial must not wait for a hit code that will no longer come, so
        // an interrupted attack sends its hit now, with both extra numbers zero.
        Broadcast(HitEvent(player, 0, 0));
        StopEffect(true, player);
    }

    public void WeaponToHand(Player player)
    {
        // The flag reads against its name: true selects the right hand, and false, set for bowing,
        // the left.
        if (!player.InCombat()) player.HandUpWeapon(WeaponInHandState.none);
        else player.HandUpWeapon(m_bLeftHandWeapon ? WeaponInHandState.right : WeaponInHandState.left);
    }

    public static void FaceToTarget(Player player, Role target)
    {
        var d = target.Position - player.Position;
        float len = d.Length();
        // Dividing by a length near zero would give an unusable direction, so a target on the same
        // spot yields the zero vector; an offset of (3, 0, 4) becomes (0.6, 0, 0.8).
        player.SetYaw(Tools.CalcYaw(len > 1e-5f ? d / len : Vector3.Zero));
    }

    public void PlayAtkSfx(Player player)
    {
        if (m_strAtkSfx.Length == 0) return;
        foreach (var tag in m_vecAtkSfxTagNode)
        {
            int id = EffectMgr.Instance.PlayRoleEffect(player, m_strAtkSfx, tag, EEffectScaleType.EEST_Y, "combat");
            if (id != -1 && EffectMgr.Instance.IsLoopEffect(id)) m_AtkEftList.Add(id);
        }
    }

    public void StopAtkSfx()
    {
        foreach (int id in m_AtkEftList) EffectMgr.Instance.StopEffect(id);
        m_AtkEftList.Clear();
    }

    public void StopEffect(bool bAtkEffect, Player player)
    {
        // A natural end only forgets the loop ids without stopping those effects, while an
        // interruption stops them first.
        if (bAtkEffect) StopAtkSfx();
        else m_AtkEftList.Clear();
        player.m_pAvatarNode.PlayBladeFlare(false);
    }
}

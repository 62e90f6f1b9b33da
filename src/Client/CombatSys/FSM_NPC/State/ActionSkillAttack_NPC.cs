/*
 * Plays one creature attack and turns the animation's message codes into hits and effects. Active
 * stores the ids and effect names and starts the track; Update then runs each frame, passes that
 * frame's codes to OnMsgCode and closes the attack when the track ends. Stop cuts an open attack
 * short with one last hit. The ids from Active go into the hit events, and the looping effects
 * started on the way are kept in a list so that they can be stopped together.
 */
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// One attack of a creature: its track, its attack and launch effects and the hit events that the
/// animation's message codes raise, which release the target's held feedback.
/// </summary>
public sealed class ActionSkillAttack_NPC
{
    private FSM_NPC? m_pFSM;
    private int m_skillID, m_targetID, m_dwSerial;
    private bool m_bClosed = true;
    private string m_trackName = "atk";
    private string m_strAtkSfx = "";
    private readonly List<string> m_vecAtkSfxTagNode = new();
    private string m_strLchSfx = "", m_strLchSfxTagNode = "";
    private readonly List<int> m_vecAttackEffectID = new();
    private readonly HitEventSender m_hits = new();

    public bool IsClosed => m_bClosed;
    public string TrackName => m_trackName;
    public IReadOnlyList<int> LoopingEffects => m_vecAttackEffectID;

    public void Active(FSM_NPC fsm, NPC pRole, Role? pTarget, int skillID, int dwSerial)
    {
        m_pFSM = fsm;
        m_bClosed = false;
        m_skillID = skillID;
        // An attack without a target carries -1 as its target id in the hit events, and the
        // creature keeps its present yaw.
        m_targetID = pTarget?.ID ?? -1;
        m_dwSerial = dwSerial;
        m_trackName = "atk";
        if (SkillProtoData.Instance.FindSkillProto(skillID) is { } proto)
        {
            if (proto.Action.Length > 0) m_trackName = proto.Action;
            m_strAtkSfx = proto.AttackEffect;
            m_vecAtkSfxTagNode.Clear();
            m_vecAtkSfxTagNode.AddRange(proto.AttackEffectTagList);
            m_strLchSfx = proto.LaunchEffect;
            m_strLchSfxTagNode = proto.LaunchEffectTag;
        }
        fsm.Body.PlayTrack(m_trackName, true, 1f);
        if (pTarget is not null) pRole.SetYaw(Tools.CalcYaw(NpcDir.Towards(pRole.Position, pTarget.Position)));
        fsm.Body.PlayMonsterRoarSound();
    }

    public void Update(NPC pRole)
    {
        if (m_bClosed || m_pFSM is null) return;
        // A snapshot: a hit heard may change the frame's codes. Borrowed, as this runs every frame of an attack.
        var codes = pRole.GetMsgCodes();
        if (codes.Count > 0)
        {
            // The count is taken once, because the rented array may be longer than asked for: the
            // loop must stop at n, not at the array's length.
            int n = codes.Count;
            var snap = System.Buffers.ArrayPool<string>.Shared.Rent(n);
            codes.CopyTo(snap);
            try { for (int i = 0; i < n; i++) OnMsgCode(pRole, snap[i]); }
            finally { System.Buffers.ArrayPool<string>.Shared.Return(snap, clearArray: true); }
        }
        // Tested after the codes, so a hit raised on the track's last frame is still sent before
        // the attack closes.
        if (m_pFSM.Body.IsTrackEnd(m_trackName)) m_bClosed = true;
    }

    /// <summary>
    /// A code is a three-letter prefix and one more character: "bak2" sends the hit with index 2,
    /// "lch1" launches with index 1, and "atke" stops the looping effects. Shorter or unknown codes
    /// are ignored.
    /// </summary>
    private void OnMsgCode(NPC pRole, string code)
    {
        if (code.Length < 4) return;
        var prefix = code.AsSpan(0, 3);
        char c = code[3];
        switch (prefix)
        {
            case "bak" when char.IsAsciiDigit(c):
                m_hits.Send(HitEvent(pRole, c - '0'));
                break;
            // Must stay above the plain "atk" case, which would otherwise take "atke" too and
            // start the effects instead of stopping them.
            case "atk" when c == 'e':
                StopLoopingEffects();
                break;
            case "atk":
                if (m_strAtkSfx.Length == 0) break;
                foreach (var tag in m_vecAtkSfxTagNode)
                {
                    int id = EffectMgr.Instance.PlayRoleEffect(pRole.ID, m_strAtkSfx, tag, EEffectScaleType.EEST_Y, "combat");
                    // The list holds looping effects only, as those are what StopLoopingEffects
                    // has to end.
                    if (EffectMgr.Instance.IsLoopEffect(id)) m_vecAttackEffectID.Add(id);
                }
                break;
            case "lch" when char.IsAsciiDigit(c):
                var e = HitEvent(pRole, c - '0');
                // With no launch effect the hit is sent at once; otherwise the event is handed to
                // the effect and not sent here.
                if (m_strLchSfx.Length == 0) m_hits.Send(e);
                else EffectMgr.Instance.PlayLaunchEffect(e, m_strLchSfx, m_strLchSfxTagNode);
                break;
        }
    }

    private tagHitTargetEvent HitEvent(NPC pRole, int index) => m_hits.Make(pRole.ID, m_targetID, m_skillID, index, m_dwSerial);

    /// <summary>Ends an open attack with its final hit, so nothing it was to release stays held.</summary>
    public void Stop(NPC pRole)
    {
        if (m_bClosed) return;
        // The last hit has skill 0 and index 0 but keeps the attack's target and serial. The check
        // above keeps an attack that has already closed from sending it.
        m_hits.Send(pRole.ID, m_targetID, 0, 0, m_dwSerial);
        m_bClosed = true;
        StopLoopingEffects();
    }

    private void StopLoopingEffects()
    {
        foreach (var id in m_vecAttackEffectID) EffectMgr.Instance.StopEffect(id);
        m_vecAttackEffectID.Clear();
    }
}

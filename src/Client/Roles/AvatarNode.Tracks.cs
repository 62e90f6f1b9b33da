/*
 * Runs an avatar's animation tracks through a small state machine. PlayTrack hands a request to
 * the handler for its body part, which checks it against the current state and the recorded names
 * and priorities, then calls OpenTrack to set the animator's speed and start the clip. While there
 * is no live animator, OpenTrack stores the request instead, and FinishLoad replays it through
 * PlayCacheTrack after looking up the model's animator. GetTrackLength supplies the clip lengths
 * for attack scaling, and IsTrackEnd reads progress back from the animator.
 */
using Client.Common;
using Engine.Core;

namespace Client.Roles;

public sealed partial class AvatarNode
{
    /// <summary>
    /// Decides which names and priorities below count: the whole-body ones in EPS_All, one half's
    /// in EPS_Upper or EPS_Lower, both halves' in EPS_Blend. The others keep old values and are not
    /// consulted.
    /// </summary>
    public EPlayState m_state = EPlayState.EPS_None;
    public string m_szAllTrack = "";
    public string m_szUpperTrack = "";
    public string m_szLowerTrack = "";
    public EPriority m_priAll;
    public EPriority m_priUpper;
    public EPriority m_priLower;
    public CacheTrackData? m_CacheTrackData;
    /// <summary>
    /// Filled by GetTrackLength and cleared by FinishLoad, since another model may give the same
    /// name another length.
    /// </summary>
    public readonly Dictionary<string, float> TrackInfoList = new(StringComparer.Ordinal);

    public Engine.Scene3D.Animator? GetResource() => m_pAnimator;

    /// <summary>
    /// A track request to the blend machine: lower priorities and repeats without a forced replay
    /// are ignored as the table of the machine says; an accepted request opens the track.
    /// </summary>
    public void PlayTrack(EAniType aniType, EAniPart aniPart, string szTrackName, bool bForceReplay, float curTime,
        float fadeInTime, EPriority pri, bool waitAttackAni)
    {
        switch (aniPart)
        {
            case EAniPart.EAP_Upper: PlayUpper(aniType, szTrackName, bForceReplay, curTime, fadeInTime, pri, waitAttackAni); break;
            case EAniPart.EAP_Lower: PlayLower(aniType, szTrackName, bForceReplay, curTime, fadeInTime, pri, waitAttackAni); break;
            case EAniPart.EAP_All: PlayAll(aniType, szTrackName, bForceReplay, curTime, fadeInTime, pri, waitAttackAni); break;
            default: Log.Error("PlayTrack Error"); break;
        }
    }

    /// <summary>
    /// Over a whole-body track the request must reach that track's priority. Over a lower track it
    /// needs none, because the lower half keeps its own name and priority and the two become a
    /// blend.
    /// </summary>
    private void PlayUpper(EAniType type, string name, bool force, float curTime, float fade, EPriority pri, bool wait)
    {
        var part = BodyPartType.BPT_All;
        switch (m_state)
        {
            case EPlayState.EPS_None:
                m_state = EPlayState.EPS_Upper;
                break;
            case EPlayState.EPS_All:
                if (pri < m_priAll) return;
                m_state = EPlayState.EPS_Upper;
                break;
            case EPlayState.EPS_Upper:
                if ((name == m_szUpperTrack && !force) || pri < m_priUpper) return;
                break;
            case EPlayState.EPS_Lower:
                part = BodyPartType.BPT_Upper;
                m_state = EPlayState.EPS_Blend;
                break;
            case EPlayState.EPS_Blend:
                if ((name == m_szUpperTrack && !force) || pri < m_priUpper) return;
                part = BodyPartType.BPT_Upper;
                break;
            // EPS_UpperAndStand takes no request; Sync2Lower leads out of it.
            default: return;
        }
        m_szUpperTrack = name;
        m_priUpper = pri;
        OpenTrack(name, fade, part, type, curTime, force, wait);
    }

    private void PlayLower(EAniType type, string name, bool force, float curTime, float fade, EPriority pri, bool wait)
    {
        var part = BodyPartType.BPT_All;
        switch (m_state)
        {
            case EPlayState.EPS_None:
                m_state = EPlayState.EPS_Lower;
                break;
            case EPlayState.EPS_All:
                if (pri < m_priAll) return;
                m_state = EPlayState.EPS_Lower;
                break;
            case EPlayState.EPS_Upper:
                part = BodyPartType.BPT_Lower;
                m_state = EPlayState.EPS_Blend;
                break;
            case EPlayState.EPS_Lower:
                if ((name == m_szLowerTrack && !force) || pri < m_priLower) return;
                break;
            case EPlayState.EPS_Blend:
                if ((name == m_szLowerTrack && !force) || pri < m_priLower) return;
                part = BodyPartType.BPT_Lower;
                break;
            default: return;
        }
        m_szLowerTrack = name;
        m_priLower = pri;
        OpenTrack(name, fade, part, type, curTime, force, wait);
    }

    private void PlayAll(EAniType type, string name, bool force, float curTime, float fade, EPriority pri, bool wait)
    {
        switch (m_state)
        {
            case EPlayState.EPS_None:
                break;
            case EPlayState.EPS_All:
                if ((name == m_szAllTrack && !force) || pri < m_priAll) return;
                break;
            case EPlayState.EPS_Upper:
                if (pri < m_priUpper) return;
                break;
            case EPlayState.EPS_Lower:
                if (pri < m_priLower) return;
                break;
            case EPlayState.EPS_Blend:
                // A whole-body track replaces both halves, so it must reach the higher priority:
                // with upper at EPri_High and lower at EPri_Normal, an EPri_Normal request is
                // refused.
                if (pri < m_priUpper || pri < m_priLower) return;
                break;
            default: return;
        }
        m_state = EPlayState.EPS_All;
        m_szAllTrack = name;
        m_priAll = pri;
        OpenTrack(name, fade, BodyPartType.BPT_All, type, curTime, force, wait);
    }

    /// <summary>Replays the lower track on the whole body after a blend; any other state is left alone.</summary>
    public void Sync2Lower()
    {
        if (m_state is not (EPlayState.EPS_Blend or EPlayState.EPS_UpperAndStand)) return;
        // Goes straight to OpenTrack, past the checks in PlayLower, so the recorded lower name and
        // priority stay. The forced replay starts the clip at 0, and EAT_Other keeps the speed at
        // 1 even for a move track.
        OpenTrack(m_szLowerTrack, 0.2f, BodyPartType.BPT_All, EAniType.EAT_Other, 0, true, false);
        m_state = EPlayState.EPS_Lower;
    }

    private void OpenTrack(string szName, float fadeinTime, BodyPartType partType, EAniType aniType, float curTime,
        bool bForceReplay, bool waitAttackAni)
    {
        var anim = m_pAnimator;
        if (anim is null || !Engine.Scene.EngineObject.IsAlive(anim))
        {
            // Holds one request, so a later one overwrites it. The start time and the attack wait
            // are not kept.
            m_CacheTrackData = new CacheTrackData { szName = szName, fadeinTime = fadeinTime, partType = partType, aniType = aniType };
            return;
        }
        // The speed belongs to the animator, not the track, so the previous track's scaling must
        // be undone first.
        anim.Speed = 1f;
        if (aniType == EAniType.EAT_Attack && m_pSelfObject.AttackAnimTime > 0)
        {
            float length = GetTrackLength(szName);
            // Only speeds up: a 1.5 s clip with an AttackAnimTime of 1.0 plays at 1.5, while a 0.8
            // s clip stays at 1.
            if (length > m_pSelfObject.AttackAnimTime) anim.Speed = length / m_pSelfObject.AttackAnimTime;
            // The wait counts the unscaled length, at most a second.
            if (waitAttackAni) CombatSys.CombatActionChecker.Instance.WaitAttackAniTime = MathF.Min(length, 1.0f) + Tools.RunTime + 0.1f;
        }
        else if (aniType == EAniType.EAT_Move)
            anim.Speed = m_pSelfObject.MoveAnimSpeed;

        // A non-zero start time wins over the force flag; only an unforced request at 0
        // cross-fades.
        if (curTime != 0) anim.Play(szName, curTime);
        else if (bForceReplay) anim.Play(szName, 0f);
        else anim.CrossFade(szName, fadeinTime, 0f);
        m_CacheTrackData = null;
    }

    private void PlayCacheTrack()
    {
        var c = m_CacheTrackData;
        if (c is null) return;
        OpenTrack(c.szName, c.fadeinTime, c.partType, c.aniType, 0, true, false);
        // The request gets one replay: if the animator is still missing, OpenTrack stores it again
        // and this line drops it.
        m_CacheTrackData = null;
    }

    /// <summary>The clip's length in seconds, cached by name; 0 without a controller or a clip of that name.</summary>
    public float GetTrackLength(string szTrackName)
    {
        if (TrackInfoList.TryGetValue(szTrackName, out float len)) return len;
        var anim = m_pAnimator;
        if (anim is null) return 0;
        var clips = anim.Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name != szTrackName) continue;
            TrackInfoList[szTrackName] = clips[i].Length;
            return clips[i].Length;
        }
        // A miss is not cached, so the clips are searched again next time. In OpenTrack a length
        // of 0 leaves an attack at normal speed.
        return 0;
    }

    /// <summary>
    /// Whether a track has ended: past 1.3 of its length while current, or neither current nor faded to.
    /// A non-looping track short of its end is still playing.
    /// </summary>
    public bool IsTrackEnd(EAniType aniType, string szTrackName)
    {
        var anim = m_pAnimator;
        // Without a usable animator a track reads as ended, so a caller waiting for its end is not
        // held up.
        if (anim is null || !Engine.Scene.EngineObject.IsAlive(anim) || !anim.HasController) return true;
        anim.Evaluate(0);
        var cur = anim.GetCurrentStateInfo();
        // A current track counts as ended only well past its end (a looping one in its second pass).
        if (cur.IsName(szTrackName)) return cur.NormalizedTime > 1.3f;
        return !anim.GetNextStateInfo().IsName(szTrackName);
    }
}

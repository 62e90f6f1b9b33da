using System.Numerics;

namespace Client.CombatSys;

/// <summary>
/// What the creature state machines do to the creature's model: tracks, navigation agent, collider
/// and sounds. The machines speak only through this, so they run the same on a model, on a creature
/// without one and on a recording stand-in in the tests.
/// </summary>
public interface INpcBody
{
    void PlayTrack(string szTrackName, bool bReplay, float speed);
    bool IsTrackEnd(string szTrackName);
    /// <summary>The model has a clip of that name.</summary>
    bool GetAniCtrl(string szTrackName);

    void StartNav(Vector3 pos);
    void StopNav();
    void NavAgentSpeed(float speed);
    void SetMoveDirState(bool val);
    bool IsActiveNav();
    bool IsNavArrive();
    ENavResult GetFindRoadState();
    /// <summary>Copies the model's place and turn into the role.</summary>
    void SynPos();
    /// <summary>Moves the model to the role's place.</summary>
    void SynPos2();
    void DetachCollider();
    /// <summary>The per-frame step of the body, before the active state's.</summary>
    void Tick();

    void PlayRoleDeadSound();
    void PlayMonsterNormalSound();
    void PlayMonsterRoarSound();
    void PlayMonsterHowlSound();
    /// <summary>The thud of a body hitting the ground.</summary>
    void PlayFallSound();
}

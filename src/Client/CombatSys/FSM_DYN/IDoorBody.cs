namespace Client.CombatSys;

/// <summary>What the door machine does to the door's model: its tracks, trigger effect, obstacle and sound.</summary>
public interface IDoorBody
{
    void OpenTrack(string szName);
    void OpenNavMeshObstacle();
    void CloseNavMeshObstacle();
    void PlayTriggerEffect();
    void StopTriggerEffect();
    void PlayRoleDeadSound();
}

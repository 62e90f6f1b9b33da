using Client.Roles;

namespace Client.CombatSys;

/// <summary>The door in the scene: the door's own tracks, trigger effect, obstacles and sound.</summary>
public sealed class DoorBody : IDoorBody
{
    private readonly DynamicDoor m_door;

    public DoorBody(DynamicDoor door) => m_door = door;

    public void OpenTrack(string szName) => m_door.OpenTrack(szName);
    public void OpenNavMeshObstacle() => m_door.OpenNavMeshObstacle();
    public void CloseNavMeshObstacle() => m_door.CloseNavMeshObstacle();
    public void PlayTriggerEffect() => m_door.PlayTriggerEffect();
    public void StopTriggerEffect() => m_door.StopTriggerEffect();
    public void PlayRoleDeadSound() => m_door.PlayRoleDeadSound();
}

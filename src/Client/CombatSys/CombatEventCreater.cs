namespace Client.CombatSys;

/// <summary>
/// The combat input layer owned by the combat hub. For now it keeps the current target; picks,
/// hotkeys and pick-ups join it later.
/// </summary>
public sealed class CombatEventCreater
{
    /// <summary>The selected role, -1 when nothing is selected.</summary>
    public int m_curTargetRoleID = -1;

    public void Initialize() => m_curTargetRoleID = -1;

    public void Update() { }

    public void Destroy() => m_curTargetRoleID = -1;

    /// <summary>The role a target cycle would select next; -1 while there is no cycling.</summary>
    public int GetNextTarget() => -1;
}

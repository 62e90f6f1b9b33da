namespace Client.Team;

/// <summary>
/// The party as the world side sees it: which map each member is on. Invitations, the member list
/// and its windows come with the team subsystem.
/// </summary>
public sealed class TeamSys
{
    public static TeamSys Instance => Client.World.WorldSession.Current.TeamSys ??= new TeamSys();

    /// <summary>The map id of each party member, by role id.</summary>
    public readonly Dictionary<int, int> m_memberMapID = new();

    public void Initialize() { }

    public void Destroy() => m_memberMapID.Clear();

    public void Update() { }

    public int GetTeammateNum() => m_memberMapID.Count;

    public bool IsTeammate(int roleID) => m_memberMapID.ContainsKey(roleID);

    /// <summary>Sets a party member's map; nothing for a role that is not in the party.</summary>
    public void SetMemberMapID(int roleID, int mapID)
    {
        if (m_memberMapID.ContainsKey(roleID)) m_memberMapID[roleID] = mapID;
    }
}

namespace Client.Hud;
// The ports the maps, the target portrait, the roles and the combat code need of the features
// above them. Each feature module provides its port to the world session; the code here reads it
// through WorldPorts and never names the feature.

/// <summary>The party: who is in it, where they are, and the invitation.</summary>
public interface IParty
{
    IReadOnlyList<PartyMark> Members();
    bool IsLeader();
    bool IsTeamFull();
    int TeammateCount();
    bool IsTeammate(int roleId);
    /// <summary>Invites the player of a serial id into the team.</summary>
    void InviteJoinTeam(int serial);
    /// <summary>Where a teammate's role is shown now (-1: out of sight).</summary>
    void SetMemberMapID(int roleId, int mapId);

}

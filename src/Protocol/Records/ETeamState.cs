/*
 * Numbers the reasons a team request can fail. Neither 0 nor 15 has a name, so an unset value
 * matches no member, and code that turns these numbers into text needs a fallback for values
 * without a name.
 */
namespace Protocol.Records;

/// <summary>Error codes of the player-team records.</summary>
public enum ETeamState
{
    E_Team_Not_Leader = 1,
    E_Team_Target_Not_Exit = 2,
    E_Team_Target_Have_Team = 3,
    E_Team_Member_Full = 4,
    E_Team_Role_Not_In_Team = 5,
    E_Team_Pick_Model_Not_Exit = 6,
    E_Team_Target_Busy = 7,
    E_Team_Target_Not_Online = 8,
    E_Team_Map_CanNot_Invite = 9,
    E_Team_Map_CanNot_Leave = 10,
    E_Team_Map_CanNor_ChangeLeader = 11,
    E_Team_Map_CanNot_Kick = 12,
    E_Team_You_Have_Team = 13,
    E_Team_Apply_Invalid_Param = 14,
    E_Team_Cannot_Find_Map = 16,
    E_Team_Already_In_Team = 17,
    E_Team_Already_Have_Team = 18,
    E_Team_Target_No_Team = 19,
    E_Team_Refuse = 20,
    E_Team_Peer_Not_Online = 21,
}

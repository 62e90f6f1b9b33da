namespace Client.Guild;

/// <summary>A membership notice waiting for its member's name.</summary>
public sealed class tagGuildRoleName
{
    public int dwRoleID;
    public EGuildRoleNameType dwType;
    /// <summary>For a hand-over the new leader's serial id; for an appointment or a post removal the position.</summary>
    public int dwParams;
    public string UserGrade = "";
}

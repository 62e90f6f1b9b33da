namespace Client.Login;

public static class RoleAttDefine
{
    /// <summary>The highest ordinary level; levels above it are shown as this plus the rest.</summary>
    public const int MAX_ROLE_LEVEL = 60;
}

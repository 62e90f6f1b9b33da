
namespace DevServer.Roles;

/// <summary>The refusal codes the role side sends; the client shows "CreateRole_{n}", "DelRole_{n}", "SelectRole_{n}".</summary>
public static class RoleErrors
{
    public const int CreateNameTaken = 1;
    public const int CreateBadName = 2;
    public const int CreateFull = 5;
    public const int DeleteBadSafeCode = 1;
    public const int DeleteNoRole = 2;
    public const int SelectNoRole = 1;
}

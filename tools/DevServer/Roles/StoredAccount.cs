
namespace DevServer.Roles;

/// <summary>An account's roles and the salted hash of its safe code's checksum (the code itself is never stored).</summary>
public sealed class StoredAccount
{
    public string Name = "";
    public SafeCodeHash SafeCode = null!;
    public int LastChooseIndex;
    public int PayCode;
    public int PayDays;
    public readonly List<StoredRole> Roles = [];
}

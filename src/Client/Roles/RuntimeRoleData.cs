using Engine.Scene;

namespace Client.Roles;

/// <summary>On a role's scene object: names the role, so that a ray that hits the object finds it.</summary>
public sealed class RuntimeRoleData : Component
{
    public int ID;
}

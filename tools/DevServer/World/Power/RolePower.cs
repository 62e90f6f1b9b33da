namespace DevServer.World.Power;

/// <summary>A role's energy while it is in the world: its raw points and the level it chose (at most the one its points reach).</summary>
public sealed class RolePower
{
    public int Points;
    public int Level;
    /// <summary>The role's row in realm_meta.</summary>
    internal readonly string Key;

    internal RolePower(string key) => Key = key;
}

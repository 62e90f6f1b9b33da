namespace DevServer.World.Entities;

/// <summary>The stored facts of a role that the world shows: name, level and looks.</summary>
public sealed class RoleInfo
{
    public int RoleId;
    /// <summary>The account the role belongs to ("" for a role the world made without a login, a test's or a resident).</summary>
    public string Account = "";
    public string Name = "";
    public int Level = 1;
    public ERoleSex Sex;
    public short FaceID = 1;
    public short HairID = 1;
    public int MapId;
    /// <summary>The role's personal switches, as its client last sent them.</summary>
    public uint PersonalSet;
    /// <summary>Where in the map the role last stood, when the store knows it (else the map's entry).</summary>
    public bool HasPlace;
    public System.Numerics.Vector3 Pos;
}

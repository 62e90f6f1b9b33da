
namespace DevServer.Roles;

/// <summary>One stored role of an account.</summary>
public sealed class StoredRole
{
    public int Id;
    public string Name = "";
    public ERoleSex Sex;
    public short FaceID = 1;
    public short HairID = 1;
    public int Level = 1;
    public int MapId;
    /// <summary>Where in <see cref="MapId"/> the role last stood, when the world has said (<see cref="HasPlace"/>).</summary>
    public bool HasPlace;
    public float X, Y, Z;
    public int TotalMinutes;
    public uint LastDate;
    /// <summary>The role's personal switches (one bit a switch), as its client last set them.</summary>
    public uint PersonalSet;

    public tagSimRole ToSummary() => new()
    {
        dwRoleID = Id,
        szRoleName = Name,
        Level = Level,
        dwMapID = MapId,
        dwTotalTime = TotalMinutes,
        LastDateTime = LastDate,
        Avatar = new tagAvatarAtt { Sex = Sex, FaceID = FaceID, HairID = HairID },
    };
}

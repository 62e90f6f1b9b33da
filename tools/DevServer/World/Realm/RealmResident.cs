using System.Numerics;

namespace DevServer.World.Realm;

/// <summary>A scripted player who stands on the map for good: what others are shown of it.</summary>
public sealed class RealmResident
{
    public string Name = "";
    public ERoleSex Sex;
    public int Level = 1;
    public Vector3 Pos;
    public Vector3 Face = Vector3.UnitZ;
    public int GuildID;
    public EGuildMemberPos GuildPos;
    public int TitleID;
    public int TeamID;
    /// <summary>0xRRGGBB of its name.</summary>
    public int NameColor = 0xFFFFFF;
    /// <summary>Worn items by avatar slot.</summary>
    public List<(int Slot, int TypeID)> Equip = [];
    /// <summary>What it offers in every exchange, which it always accepts (type 0: it does not trade).</summary>
    public (int TypeID, int Count) Trade;
}

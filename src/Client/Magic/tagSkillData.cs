using Client.Data;

namespace Client.Magic;

/// <summary>One learned skill of the local player, owned by the skill manager's map.</summary>
public sealed class tagSkillData
{
    public tagSkillData() { }
    public tagSkillData(int skillId) { SkillID = skillId; }

    public int SkillID;
    public int TypeID;
    /// <summary>Position in the skill list; the skill windows sort by it.</summary>
    public short Pos;
    public byte BarPos;
    /// <summary>Key code of the function key bound to the skill; 0 or less for none.</summary>
    public int DIK;
    /// <summary>Level in hundredths (100 shows as 1.00).</summary>
    public int Level;
    public int CurCD;
    public int Cooldown;
    public int StartTime;
    public TagSkillProto? pProto;

    public static implicit operator bool(tagSkillData? s) => s is not null;
}

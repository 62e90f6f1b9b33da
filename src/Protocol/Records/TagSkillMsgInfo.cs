namespace Protocol.Records;

/// <summary>A learned skill as the server describes it.</summary>
public class TagSkillMsgInfo
{
    public int ID;
    public int TypeID;
    public int Level;
    public short Pos;
    public byte BarPos;
    public int DIK;
    public int CoolDown;
}

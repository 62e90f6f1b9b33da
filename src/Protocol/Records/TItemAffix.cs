namespace Protocol.Records;

/// <summary>One affix of an owned item, as the server sends it.</summary>
public class TItemAffix
{
    public int dwID;
    public byte Revise;
    public byte Group;
    public float fValue;
    public float fValue2;
}

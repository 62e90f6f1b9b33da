namespace Client.Quest;

/// <summary>A quest trigger's marker: how many needs hold it and the playing effect (-1 for none).</summary>
public sealed class tagTriggerEffect
{
    public int refNum = 1;
    public int effectID = -1;
}

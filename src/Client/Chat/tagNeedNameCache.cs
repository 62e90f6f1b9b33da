namespace Client.Chat;

/// <summary>A top notice waiting for its player's name: its kind and its four parameters.</summary>
public sealed class tagNeedNameCache
{
    public int ID, Param1, Param2, Param3, Param4;
}

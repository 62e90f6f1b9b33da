namespace Client.Chat;

/// <summary>A timed text: a marquee notice or a paid broadcast.</summary>
public sealed class tagScroText
{
    public string szInfo = "";
    public string szName = "";
    public int dwRoleID;
    public byte Type;
    public float fTime;
}

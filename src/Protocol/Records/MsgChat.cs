
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>A chat line as typed, under CM_SAY.</summary>
public class tagNC_Say : tagNetCmd
{
    public string Message = "";
}

/// <summary>SM_SAY: a role's line.</summary>
public class tagNS_Say : tagNetCmd
{
    public int SrcRoleID;
    public string Content = "";
}

/// <summary>SM_CHATOBJECTLIST.</summary>
public class tagNS_ChatObjectList : tagNetCmd
{
    public string Content = "";
}

/// <summary>SM_CHATMESSAGE: a coloured chat line.</summary>
public class tagNS_RoleChat : tagNetCmd
{
    public int SrcRoleID;
    public byte Color;
    public string Content = "";
}

/// <summary>SM_ALERTMESSAGE: a text of the string table by id, with two parameters.</summary>
public class tagNS_AlertMessage : tagNetCmd
{
    public int ID;
    public int Param1;
    public int Param2;
}

/// <summary>SM_PROMPTMESSAGE.</summary>
public class tagNS_PromptMessage : tagNetCmd
{
    public int ID;
    public int Param1;
    public int Param2;
    public int Param3;
}

/// <summary>SM_PROMPTSTRING.</summary>
public class tagNS_PromptString : tagNetCmd
{
    public int ID;
    public string Content = "";
}

/// <summary>SM_PROMPTSTRING2.</summary>
public class tagNS_PromptString2 : tagNetCmd
{
    public int ID;
    public string Content = "";
    public string Content2 = "";
}

/// <summary>SM_CASTMESSAGE: a paid broadcast.</summary>
public class tagNS_CastMessage : tagNetCmd
{
    public byte Type;
    public byte Time;
    public int RoleID;
    public string Content = "";
}

/// <summary>SM_RIGHTNOTICE.</summary>
public class tagNS_RightNotice : tagNetCmd
{
    public int ID;
    public string Content = "";
    public string Content2 = "";
}

/// <summary>SM_TOPWORLDSAY. The parameter names are spelt as the server spells them.</summary>
public class tagNS_TopNotice : tagNetCmd
{
    public int ID;
    public int Parma1;
    public int Parma2;
    public int Parma3;
    public int Parma4;
}

/// <summary>SM_SHOWCHATITEM: an item shown in chat, with its channel and an error code.</summary>
public class tagNS_RoleShowEquip : tagNetCmd
{
    public int SrcRoleID;
    public int ChatItemIndex;
    public byte Channel;
    public int ErrorCode;
    public UserItemData Item = new();
}

/// <summary>The payload of the chat emotion event; it never goes on the wire.</summary>
public class tagGameEventForChat : tagNetCmd
{
    public string Emotion = "";
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_NoticeSay : tagNetCmd
{
    public int ID;
    public string Content = "";
}

public class tagNS_AutoNotice : tagNetCmd
{
    public int nType;
    public int CirInterval;
    public string Content = "";
}

public class tagNS_InfoWindow : tagNetCmd
{
    public string Title = "";
    public string Content = "";
}

public class tagNS_RoleShowDroptItemInTeam : tagNetCmd
{
    public int SrcRoleID;
    public byte Channel;
    public int TypeID;
    public string PickerName = "";
}

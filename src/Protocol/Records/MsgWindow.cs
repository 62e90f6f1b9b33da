
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>The window a generic window-event command is about; the server interprets key and id per window.</summary>
public enum WindowClass
{
    WINDOW_NONE = 0,
    WINDOW_ITEMS = 1,
    WINDOW_WEARS = 2,
    WINDOW_SCREEN = 3,
    WINDOW_SHORTCUT = 4,
    WINDOW_MAGICS = 5,
    WINDOW_DIK = 6,
    WINDOW_EXCHANGE = 7,
    WINDOW_ITEMLOG = 8,
    WINDOW_ALERT = 9,
    WINDOW_AGREE = 10,
    WINDOW_GUILDMAKE = 11,
    WINDOW_GUILDINFO = 12,
    WINDOW_GUILDALLY = 13,
    WINDOW_GUILDMEMBER = 14,
    WINDOW_GUILDMAGIC = 15,
    WINDOW_GUILDTITLE = 16,
    WINDOW_NPCTRADE = 17,
    WINDOW_SELLITEM = 18,
    WINDOW_BUYITEM = 19,
    WINDOW_MAP = 20,
    WINDOW_CLIMAX = 21,
    WINDOW_CHAT = 22,
    WINDOW_ADDGOLD = 23,
    WINDOW_MALLGOLD = 24,
    WINDOW_MALL = 25,
    WINDOW_MALLITEMS = 26,
    WINDOW_MAKEITEM = 27,
    WINDOW_HOLEITEM = 28,
    WINDOW_SAGECRAFT = 29,
    WINDOW_DYEING = 30,
    WINDOW_SELECTCOUNT = 31,
    WINDOW_RANK = 32,
    WINDOW_WEARITEMVIEW = 33,
    WINDOW_JOBGRADE = 34,
    WINDOW_QUESTLIST = 35,
    WINDOW_ITEMLOCK = 36,
    WINDOW_RELATION = 37,
    WINDOW_ROLEDATA = 38,
    WINDOW_GEMCOMPOSE = 39,
    WINDOW_TEAM = 40,
    WINDOW_DECOMPOSE = 41,
    WINDOW_AUCTION = 42,
    WINDOW_REPAIREQUIP = 43,
    WINDOW_PERSONALSET = 44,
    WINDOW_MATERIALCOMPOSE = 45,
    WINDOW_GROUPKEY = 46,
    WINDOW_GEMSPLIT = 47,
    WINDOW_CUSTOMREPAIR = 48,
    WINDOW_RECASTITEM = 49,
    WINDOW_VIP = 50,
    WINDOW_QUENCH = 51,
    WINDOW_REMOTEGUILD = 52,
    WINDOW_TRANSEQUIP = 53,
    WINDOW_VIPSELL = 54,
    WINDOW_BIND = 55,
    WINDOW_UNBIND = 56,
    WINDOW_TITLE = 57,
    WINDOW_GUILDSTORAGE = 58,
}

/// <summary>The kind of text in <see cref="tagNC_InputString"/>.</summary>
public enum TInputString
{
    INPUTSTRING_NONE = 0,
    INPUTSTRING_CHANGENAME = 1,
    INPUTSTRING_SEARCH = 2,
    INPUTSTRING_ITEMLOCK = 3,
    INPUTSTRING_UNITEMLOCK = 4,
    INPUTSTRING_CREATEGUILDNAME = 5,
}

/// <summary>The question of a <see cref="tagNC_OutputString"/>; each id of its list is one item asked.</summary>
public static class OutputStringType
{
    /// <summary>Which role has this name: the ids are name checksums.</summary>
    public const byte RoleIDByName = 0;
    public const byte GuildName = 1;
    public const byte RoleNameByID = 2;
    public const byte RoleNameBySerial = 3;
    public const byte GuildMagicName = 4;
    public const byte GuildNpcName = 5;
}

/// <summary>A click on an object of a window, under CM_CLICK (leaves through the spaced click queue).</summary>
public class tagNC_Click : tagNetCmd
{
    public WindowClass Window;
    public int Key;
    public int ClickedId;
}

/// <summary>A double click (use), under CM_DBLCLICK.</summary>
public class tagNC_DBLClick : tagNetCmd
{
    public WindowClass Window;
    public int ClickedId;
    public byte OptType;
    public int Key;
    public int Param1;
    public int Param2;
    public int Param3;
}

/// <summary>A drag from one window's object to another's, under CM_DRAGDROP.</summary>
public class tagNC_DragDrop : tagNetCmd
{
    public WindowClass SourWindow;
    public WindowClass DestWindow;
    public int SourId;
    public int DestId;
    public int dx;
    public int dy;
    public byte Sourkey;
    public byte Destkey;
    public int Count;
}

/// <summary>A question for names, under CM_OUTPUTSTRING; <see cref="OutputStringType"/> gives the kinds.</summary>
public class tagNC_OutputString : tagNetCmd
{
    public byte byType;
    public List<int> dwID = new();
}

/// <summary>A typed text, under CM_INPUTSTRING.</summary>
public class tagNC_InputString : tagNetCmd
{
    public TInputString dwTypeID;
    public string szContent = "";
}

/// <summary>The answer to the server's count prompt, under CM_SELECTCOUNT.</summary>
public class tagNC_SelectItemCount : tagNetCmd
{
    public bool ResultState;
    public byte SourKey;
    public byte DestKey;
    public int TypeID;
    public int Count;
    public int ObjID;
}

/// <summary>A choice in an NPC dialogue, under CM_CLICK.</summary>
public class tagNC_NPCTalk : tagNetCmd
{
    public WindowClass Window;
    public int Key;
    public int dwNPCId;
    public string Content = "";
}

/// <summary>The guild's tenet text, under CM_CLICK.</summary>
public class tagNC_GuildTitle : tagNetCmd
{
    public int Window;
    public int Key;
    public int ClickedId;
    public string Content = "";
}

/// <summary>A click with a count; not sent by this client.</summary>
public class tagNC_GuildGive : tagNetCmd
{
    public int Window;
    public int Key;
    public int ClickedId;
    public int Count;
}

/// <summary>Tells the server that a window it opened has closed, under CM_WINDOWCONFIRM.</summary>
public class tagNS_WinConfirm : tagNetCmd
{
    public WindowClass Window;
}

using Client.Common;
using Client.Message;
using Client.Net;
using Engine.Core;

namespace Client.Data;

/// <summary>
/// The names the server told us, by role id, by serial id and by name id, and the names of guild NPCs.
/// Lookups never wait: a missing name gives "" (or -1 for an id) and the id is queued; queued ids go
/// out in batches of at most 50, at most one batch per queue every 511 ms and one packet per frame.
/// Main thread only.
/// </summary>
public sealed class PlayerNameTab
{
    public static PlayerNameTab Instance => ClientContext.Current.PlayerNameTab ??= new PlayerNameTab();

    /// <summary>Stored in place of an empty name; the id lookups treat it as missing and ask again.</summary>
    public const string NullName = "KTW_null";
    public const int MaxBatch = 50;
    /// <summary>A batch leaves only when more than this many ms have passed since the queue's last one.</summary>
    public const int BatchInterval = 510;

    internal readonly Dictionary<int, string> m_id2name = new();
    internal readonly Dictionary<string, int> m_name2id = new();
    internal readonly Dictionary<int, string> m_serial2name = new();
    internal readonly Dictionary<string, int> m_name2serial = new();
    internal readonly List<int> m_paReqRole = new();
    internal int m_paReqRoleTick;
    internal readonly List<int> m_paSerialReqRole = new();
    internal int m_paSerialReqRoleTick;
    internal readonly Dictionary<uint, string> m_mapName2IDReq = new();
    internal readonly Dictionary<uint, string> m_NameID2Name = new();
    internal readonly List<uint> m_setNameID2NameReq = new();
    public readonly Dictionary<int, string> GuildNpcList = new();
    /// <summary>Guild NPC ids asked for and not answered yet, so a name is asked once.</summary>
    internal readonly HashSet<int> m_setGuildNpcReq = new();

    // The ids in one queue, so a repeated lookup costs no list scan.
    private readonly HashSet<int> _queuedRoles = new();
    private readonly HashSet<int> _queuedSerials = new();

    /// <summary>The connection the queries go through (a test's own connection manager may stand in).</summary>
    internal SocketInstance Socket = SocketInstance.Instance;

    /// <summary>
    /// Gives a role in the world the name the server sent; set by the role registry while a world is up.
    /// Without it the names are only cached and broadcast.
    /// </summary>
    public Action<int, string>? SetRoleNameInWorld;

    internal PlayerNameTab() { }

    /// <summary>The engine's real time in ms: seconds × 1000 in single precision, truncated.</summary>
    private static int Now => (int)((float)Time.RealtimeSinceStartup * 1000f);

    public void Initialize()
    {
        TNetMessage.AddListener<tagNS_GuildNpcName>(ServerMessage.SM_GUILDNPCNAME, OnNS_GuildNpcName);
        TNetMessage.AddListener<tagNS_RoleGetSomeName>(ServerMessage.SM_GETROLESOMENAME, OnNS_RoleGetSomeName);
        TNetMessage.AddListener<tagNS_RoleGetID>(ServerMessage.SM_GETROLEID, OnNetRoleGetID);
        TNetMessage.AddListener<tagNS_GetNamebyNameID>(ServerMessage.SM_GETNAMEBYNAMEID, OnNS_GetNamebyNameID);
    }

    /// <summary>Forgets every player name, query and queue; the guild NPC names and the batch times stay.</summary>
    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        m_paReqRole.Clear();
        _queuedRoles.Clear();
        m_paSerialReqRole.Clear();
        _queuedSerials.Clear();
        m_id2name.Clear();
        m_name2id.Clear();
        m_serial2name.Clear();
        m_name2serial.Clear();
        m_NameID2Name.Clear();
        m_mapName2IDReq.Clear();
        m_setNameID2NameReq.Clear();
        m_setGuildNpcReq.Clear();
    }

    /// <summary>Once per frame in the world: sends at most one due batch, role ids before serial ids.</summary>
    public void Update()
    {
        int now = Now;
        if (m_paReqRole.Count > 0 && now - m_paReqRoleTick > BatchInterval)
        {
            SendBatch(OutputStringType.RoleNameByID, m_paReqRole, _queuedRoles);
            m_paReqRoleTick = Now;
        }
        else if (m_paSerialReqRole.Count > 0 && now - m_paSerialReqRoleTick > BatchInterval)
        {
            SendBatch(OutputStringType.RoleNameBySerial, m_paSerialReqRole, _queuedSerials);
            m_paSerialReqRoleTick = Now;
        }
    }

    private void SendBatch(byte type, List<int> queue, HashSet<int> queued)
    {
        int n = Math.Min(queue.Count, MaxBatch);
        var cmd = Question(type);
        for (int i = 0; i < n; i++)
        {
            cmd.dwID.Add(queue[i]);
            queued.Remove(queue[i]);
        }
        queue.RemoveRange(0, n);
        Socket.SendSerialize(cmd);
    }

    private static tagNC_OutputString Question(byte type) =>
        new() { byType = type };

    /// <summary>
    /// The most UTF-16 units of a name kept: well past the name rule (six), so no honest name is cut,
    /// and a server's 3,000-letter name costs no more than a short one in every label built from it.
    /// </summary>
    public const int MaxNameUnits = 32;

    /// <summary>The name cut to <see cref="MaxNameUnits"/>, never inside a surrogate pair.</summary>
    public static string Cut(string name)
    {
        if (name.Length <= MaxNameUnits) return name;
        int n = char.IsHighSurrogate(name[MaxNameUnits - 1]) ? MaxNameUnits - 1 : MaxNameUnits;
        return name[..n];
    }

    /// <summary>Stores a name under a role id and a serial id (0 = not given); an old name keeps leading to the id.</summary>
    public void AddRecord(int id, int seria, string? szName)
    {
        string name = string.IsNullOrEmpty(szName) ? NullName : Cut(szName);
        if (id != 0)
        {
            m_id2name[id] = name;
            m_name2id[name] = id;
        }
        if (seria != 0)
        {
            m_serial2name[seria] = name;
            m_name2serial[name] = seria;
        }
    }

    public string FindNameByID(int id) => Find(id, m_id2name, m_paReqRole, _queuedRoles);

    public string FindBySerialID(int id) => Find(id, m_serial2name, m_paSerialReqRole, _queuedSerials);

    private static string Find(int id, Dictionary<int, string> map, List<int> queue, HashSet<int> queued)
    {
        if (id == 0) return "";
        if (map.TryGetValue(id, out var name) && name != NullName) return name;
        if (queued.Add(id)) queue.Add(id);
        return "";
    }

    public int FindSerialIDByName(string? szName) => FindIdByName(szName, m_name2serial);

    public int FindIDByName(string? szName) => FindIdByName(szName, m_name2id);

    private int FindIdByName(string? name, Dictionary<string, int> map)
    {
        // A null name counts as empty for both lookups: it cannot be a map key.
        if (string.IsNullOrEmpty(name)) return -1;
        if (map.TryGetValue(name, out var id)) return id;
        uint crc = Tools.CRC32(name);
        if (m_mapName2IDReq.ContainsKey(crc) || !Socket.Connected) return -1;
        var cmd = Question(OutputStringType.RoleIDByName);
        cmd.dwID.Add(unchecked((int)crc));
        Socket.SendSerialize(cmd);
        m_mapName2IDReq[crc] = name;
        return -1;
    }

    /// <summary>The serial id of the name that the role id maps to; -1 when either is unknown.</summary>
    public int GetSerialIDByRuntimeID(int val) =>
        m_id2name.TryGetValue(val, out var name) && m_name2serial.TryGetValue(name, out var serial) ? serial : -1;

    public bool IsIDExist(int dwID) => m_id2name.ContainsKey(dwID);

    public string FindNameByNameID(uint dwNameID)
    {
        if (m_NameID2Name.TryGetValue(dwNameID, out var name)) return name;
        if (!m_setNameID2NameReq.Contains(dwNameID) && Socket.Connected)
        {
            Socket.SendSerialize(new tagNC_GetNamebyNameID { NameID = dwNameID });
            m_setNameID2NameReq.Add(dwNameID);
        }
        return "";
    }

    /// <summary>
    /// The stored name of a guild NPC, or "" while it is asked for. One question per id is in flight at
    /// a time, and none is sent without a connection (a later call asks again).
    /// </summary>
    public string GetGuildNpcName(int id)
    {
        if (GuildNpcList.TryGetValue(id, out var name)) return name;
        if (Socket.Connected && m_setGuildNpcReq.Add(id))
        {
            var cmd = Question(OutputStringType.GuildNpcName);
            cmd.dwID.Add(id);
            Socket.SendSerialize(cmd);
        }
        return "";
    }

    // ---------------------------------------------------------------- answers

    public void OnNetRoleGetID(tagNS_RoleGetID cmd)
    {
        if (m_mapName2IDReq.Remove(cmd.RoleNameCrc) && !string.IsNullOrEmpty(cmd.Name))
        {
            AddRecord(cmd.RoleID, cmd.SerialID, cmd.Name);
            TGameMessage.Broadcast(GameEventType.RoleGetIDEvent,
                new tagRoleGetIDEvent { RoleNameCrc = cmd.RoleNameCrc, RoleID = cmd.RoleID, SerialID = cmd.SerialID, Param = 0 });
        }
        if (cmd.RoleID != 0 && string.IsNullOrEmpty(cmd.Name))
            TGameMessage.Broadcast(GameEventType.RoleName_NotExist, new tagGameEvent());
    }

    public void OnNS_RoleGetSomeName(tagNS_RoleGetSomeName cmd)
    {
        var some = new tagRoleGetSomeNameEvent();
        bool group = cmd.UserData == 1;
        foreach (var e in cmd.IdName)
        {
            bool named = !string.IsNullOrEmpty(e.Name);
            if (named) AddRecord(e.ID, e.SerialID, e.Name);
            if (!group)
            {
                TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent
                {
                    bResult = named, RoleID = e.ID, SerializeID = e.SerialID, RoleName = e.Name ?? "", Param = 0,
                });
                if (named) SetRoleNameInWorld?.Invoke(e.ID, e.Name!);
            }
            else if (named) some.IDs.Add(e.SerialID);
        }
        if (group) TGameMessage.Broadcast(GameEventType.GetSomeNameOK, some);
    }

    public void OnNS_GetNamebyNameID(tagNS_GetNamebyNameID cmd)
    {
        if (cmd.bResult)
        {
            m_NameID2Name[cmd.NameID] = cmd.Name ?? "";
            TGameMessage.Broadcast(GameEventType.GetNameByNameID,
                new tagGetNameByNameID { bResult = cmd.bResult, dwNameID = cmd.NameID, strName = cmd.Name ?? "" });
        }
        m_setNameID2NameReq.Remove(cmd.NameID);
    }

    public void OnNS_GuildNpcName(tagNS_GuildNpcName cmd)
    {
        m_setGuildNpcReq.Remove(cmd.NpcID);
        SetRoleNameInWorld?.Invoke(cmd.NpcID, cmd.szName ?? "");
        GuildNpcList.TryAdd(cmd.NpcID, cmd.szName ?? "");
    }
}

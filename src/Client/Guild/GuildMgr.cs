using Client.Message;
using Client.Net;

namespace Client.Guild;

/// <summary>
/// The guild side the world windows use so far: the cache of guild names. A name not cached yet
/// gives "" and is asked for once; the answer is cached and broadcast on GuildEvent_NameGet.
/// Main thread only.
/// </summary>
public sealed class GuildMgr
{
    public static GuildMgr Instance => ClientContext.Current.GuildMgr ??= new GuildMgr();

    private readonly Dictionary<int, string> m_names = new();
    private readonly HashSet<int> m_asked = new();

    /// <summary>The connection the questions go through (a test's own connection manager may stand in).</summary>
    internal SocketInstance Socket = SocketInstance.Instance;

    internal GuildMgr() { }

    public void Initialize() =>
        TNetMessage.AddListener<tagNS_GetGuildName>(ServerMessage.SM_GETGUILDNAME, OnNS_GetGuildName);

    /// <summary>Stops listening and forgets every name and question.</summary>
    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        m_names.Clear();
        m_asked.Clear();
    }

    /// <summary>The guild's name when cached; otherwise "", and the name is asked for unless it already was. Id 0 is no guild.</summary>
    public string GetGuildName(int id)
    {
        if (id == 0) return "";
        if (m_names.TryGetValue(id, out var name)) return name;
        if (m_asked.Add(id))
        {
            var cmd = new tagNC_OutputString { byType = OutputStringType.GuildName };
            cmd.dwID.Add(id);
            Socket.SendSerialize(cmd);
        }
        return "";
    }

    public void OnNS_GetGuildName(tagNS_GetGuildName cmd)
    {
        m_asked.Remove(cmd.SerialID);
        // An empty answer is no name: a later lookup asks again.
        if (string.IsNullOrEmpty(cmd.GuildName)) return;
        m_names[cmd.SerialID] = cmd.GuildName;
        TGameMessage.Broadcast(GameEventType.GuildEvent_NameGet, new tagGuildNameGetEvent { SerialID = cmd.SerialID, Name = cmd.GuildName });
    }
}

using Client.Data;
using Client.Platform;

namespace Client.Login;

/// <summary>
/// The local server list launcher/serverinfo.xml: every child of "root" is one line, grouped by its
/// "server" attribute. Shared by the login window and the server-select window, which differ only in
/// the order of the groups.
/// </summary>
public static class ServerListFile
{
    public const string FileName = "launcher/serverinfo.xml";

    /// <summary>The groups of the file, lines ascending by rank; empty when the file is absent or unreadable.</summary>
    public static List<tagGameServer> Load(bool groupsDescending)
    {
        var root = XMLReader.OpenXmlDocFromStreaming(FileName);
        if (root == null)
        {
            DataHost.WriteLog(string.Format("Server list {0} is missing or cannot be read", FileName));
            return new List<tagGameServer>();
        }
        return Build(root, groupsDescending);
    }

    public static List<tagGameServer> Build(XMLNode root, bool groupsDescending)
    {
        var list = new List<tagGameServer>();
        foreach (var row in root.ChildNodes)
        {
            var line = new tagGameLine
            {
                Name = XMLReader.ReadString(row, "line", ""),
                Rank = XMLReader.ReadInt32(row, "rank"),
                Status = XMLReader.ReadInt32(row, "state"),
                IP = XMLReader.ReadString(row, "ip", ""),
                Port = XMLReader.ReadUInt16(row, "port"),
                Recommend = XMLReader.ReadByte(row, "recommend"),
                RecoRank = XMLReader.ReadInt32(row, "recorank"),
                ID = XMLReader.ReadInt32(row, "id"),
            };
            var groupName = XMLReader.ReadString(row, "server", "");
            var group = list.Find(g => string.Equals(g.Name, groupName, StringComparison.Ordinal));
            if (group != null) group.LineList.Add(line);
            else list.Add(new tagGameServer { Name = groupName, Rank = line.Rank, LineList = { line } });
        }
        // Stable sorts, so equal ranks keep the file's order.
        foreach (var g in list) g.LineList = g.LineList.OrderBy(l => l.Rank).ToList();
        return groupsDescending ? list.OrderByDescending(g => g.Rank).ToList() : list.OrderBy(g => g.Rank).ToList();
    }

    /// <summary>Index of the last group holding a line with this id; 0 when none does.</summary>
    public static int PreselectedGroup(List<tagGameServer> list, int serverId)
    {
        int found = 0;
        for (int i = 0; i < list.Count; i++)
            foreach (var line in list[i].LineList)
                if (line.ID == serverId) { found = i; break; }
        return found;
    }
}

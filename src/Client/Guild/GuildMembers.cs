using Client.Data;

namespace Client.Guild;

/// <summary>
/// The local player's guild members, in the order they came or were last sorted. Each column keeps a
/// direction flag of its own that every sort by it flips, so sorting one column again turns it round.
/// </summary>
public sealed class GuildMembers
{
    private readonly List<tagGuildMemberClient2> _members = new();

    /// <summary>Per column (by <see cref="EListColType"/>): whether its next sort runs the second way.</summary>
    public readonly bool[] Sort = new bool[(int)EListColType.ELCT_End];

    public IReadOnlyList<tagGuildMemberClient2> m_Members => _members;

    public IReadOnlyList<tagGuildMemberClient2> GetMembersList() => _members;

    public int Count => _members.Count;

    public void AddMember(tagGuildMemberClient2 member) => _members.Add(member);

    /// <summary>Copies the record into the listed member with its id, or appends it.</summary>
    public void ModifyMember(tagGuildMemberClient2 member)
    {
        if (FindMember(member.RoleID) is { } had) Copy(member, had);
        else _members.Add(member);
    }

    public tagGuildMemberClient2? FindMember(int roleId) => _members.Find(m => m.RoleID == roleId);

    public int FindIndex(int roleId) => _members.FindIndex(m => m.RoleID == roleId);

    public void RemoveMember(int roleId)
    {
        int i = FindIndex(roleId);
        if (i >= 0) _members.RemoveAt(i);
    }

    public void FreeArray() => _members.Clear();

    /// <summary>Sorts by the column (its flag read before it flips); a column outside the seven does nothing.</summary>
    public void SortMember(EListColType col)
    {
        int c = (int)col;
        if (c < 0 || c >= Sort.Length) return;
        bool second = Sort[c];
        Comparison<tagGuildMemberClient2> by = col switch
        {
            EListColType.Name => (a, b) => Text(Name(a), Name(b)),
            EListColType.Pos => (a, b) => ((int)b.Position).CompareTo((int)a.Position),
            EListColType.Level => (a, b) => b.Level.CompareTo(a.Level),
            EListColType.Sex => (a, b) => ((int)b.Sex).CompareTo((int)a.Sex),
            EListColType.Credit => (a, b) => b.Credit.CompareTo(a.Credit),
            EListColType.Present => (a, b) => b.Present.CompareTo(a.Present),
            _ => (a, b) => Text(b.Grade ?? "", a.Grade ?? ""),
        };
        _members.Sort(second ? (a, b) => by(b, a) : by);
        Sort[c] = !second;
    }

    /// <summary>The name from the role-name cache; one not known yet reads "" and is asked for.</summary>
    private static string Name(tagGuildMemberClient2 m) => PlayerNameTab.Instance.FindBySerialID(m.RoleID) ?? "";

    private static int Text(string a, string b) => string.Compare(a, b, StringComparison.CurrentCulture);

    /// <summary>All eight fields of a member-list record.</summary>
    public static void Copy(tagGuildMemberClient2 from, tagGuildMemberClient2 to)
    {
        to.RoleID = from.RoleID;
        to.Position = from.Position;
        to.Level = from.Level;
        to.Sex = from.Sex;
        to.boOnline = from.boOnline;
        to.Credit = from.Credit;
        to.Present = from.Present;
        to.Grade = from.Grade;
    }
}

namespace Client.Social;

/// <summary>
/// The local player's friend list (with each friend's level and online state) and black list, both
/// by serial id, as the server reported them. Lookups scan for equality and change nothing.
/// </summary>
public sealed class SocialData
{
    public const int MAX_FRIENDNUM = 50;
    public const int MAX_BLACKLIST = 20;

    public readonly List<tagFriendInfo> m_friendsArray1 = [];
    public readonly List<int> m_blackArray = [];

    /// <summary>Called after the black list changed, so head labels can redraw their mark.</summary>
    public Action? BlackChanged;

    public int FriendNumber => m_friendsArray1.Count;
    public int BlackNumber => m_blackArray.Count;
    public List<tagFriendInfo> FriendList => m_friendsArray1;
    public List<int> BlackList => m_blackArray;

    public bool HasFriend(int id) => m_friendsArray1.Exists(f => f.dwFriendID == id);

    public bool HasBlack(int id) => m_blackArray.Contains(id);

    public tagFriendInfo? GetFriend(int id) => m_friendsArray1.Find(f => f.dwFriendID == id);

    public int FriendLogIn(int id) => SetOnline(id, true);

    public int FriendLogOut(int id) => SetOnline(id, false);

    private int SetOnline(int id, bool online)
    {
        if (GetFriend(id) is not { } f) return -1;
        f.bOnline = online;
        return 1;
    }

    public void AddFriend(tagFriendInfo info) => m_friendsArray1.Add(info);

    public void AddBlack(int id)
    {
        m_blackArray.Add(id);
        BlackChanged?.Invoke();
    }

    public void DeleteFriend(int id)
    {
        int i = m_friendsArray1.FindIndex(f => f.dwFriendID == id);
        if (i >= 0) m_friendsArray1.RemoveAt(i);
    }

    public void DeleteBlack(int id)
    {
        if (m_blackArray.Remove(id)) BlackChanged?.Invoke();
    }

    public void Clear()
    {
        m_friendsArray1.Clear();
        m_blackArray.Clear();
    }

    /// <summary>Appends the online friends, then the offline ones, each group by level, highest first.</summary>
    public void SortFriendList(List<tagFriendInfo> result)
    {
        result.AddRange(m_friendsArray1.Where(f => f.bOnline).OrderByDescending(f => f.nLevel));
        result.AddRange(m_friendsArray1.Where(f => !f.bOnline).OrderByDescending(f => f.nLevel));
    }

    public void SortBlackList() => m_blackArray.Sort();
}

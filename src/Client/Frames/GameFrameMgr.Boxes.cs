namespace Client.Frames;

public sealed partial class GameFrameMgr
{
    // Open boxes, oldest first.
    private readonly List<GameMsgFrame> m_msgBoxList = new();

    /// <summary>Number of open boxes.</summary>
    public int MessageBoxCount => m_msgBoxList.Count;

    /// <summary>
    /// The box to show for a kind: the oldest open box of that kind when it is a T (the caller
    /// initialises it again), otherwise a new T appended to the list.
    /// </summary>
    public T CreateObj<T>(GameMsgFrameType kind) where T : GameMsgFrame
    {
        foreach (var box in m_msgBoxList)
        {
            if (box.FrameType != kind) continue;
            if (box is T same) return same;
            break;
        }
        var created = (T)Activator.CreateInstance(typeof(T), kind)!;
        m_msgBoxList.Add(created);
        return created;
    }

    /// <summary>Whether a box of that kind is open.</summary>
    public bool GetObj(GameMsgFrameType kind)
    {
        foreach (var box in m_msgBoxList)
            if (box.FrameType == kind) return true;
        return false;
    }

    /// <summary>Closes the oldest open box of a kind without an answer; false when none is open.</summary>
    public bool KillObj(GameMsgFrameType kind)
    {
        for (int i = 0; i < m_msgBoxList.Count; i++)
        {
            var box = m_msgBoxList[i];
            if (box.FrameType != kind) continue;
            // Out of the list first: a box that its own Destroy reaches again is not closed twice.
            m_msgBoxList.RemoveAt(i);
            box.Destroy();
            return true;
        }
        return false;
    }

    /// <summary>Closes that very box; false when it is not open.</summary>
    internal bool KillObj(GameMsgFrame box)
    {
        int i = m_msgBoxList.IndexOf(box);
        if (i < 0) return false;
        m_msgBoxList.RemoveAt(i);
        box.Destroy();
        return true;
    }

    internal bool IsOpen(GameMsgFrame box) => m_msgBoxList.Contains(box);

    /// <summary>The open boxes, oldest first.</summary>
    public IReadOnlyList<GameMsgFrame> MessageBoxes => m_msgBoxList;
}

namespace Client.CombatSys;

/// <summary>An item used as a spell: only its closed flag so far.</summary>
public class ActionUseItemSpell_LP
{
    public bool m_bClosed = true;
    public bool IsClosed() => m_bClosed;
}

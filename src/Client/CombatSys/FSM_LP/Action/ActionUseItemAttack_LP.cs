namespace Client.CombatSys;

/// <summary>An item used as an attack: only its closed flag so far, as no item use reaches the machine.</summary>
public class ActionUseItemAttack_LP
{
    public bool m_bClosed = true;
    public void Active() => m_bClosed = false;
    public bool IsClosed() => m_bClosed;
}

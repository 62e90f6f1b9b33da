namespace Client.Trade;

/// <summary>The mall's try-on preview: fashion goods put on its model, or all taken off again.</summary>
public class PlayerTryDressWnd : PlayerViewWindow
{
    /// <summary>Takes every piece off: each of the seven slots back to its default part.</summary>
    public void ReLoadTryEquip()
    {
        if (m_pAvatarNode is null) return;
        for (int slot = 0; slot < tagAvatarEquip.SlotCount; slot++)
            m_pAvatarNode.SetEquip((EAvatarElement)slot, new tagEquipDisplay { TypeID = -1, DisplayPos = (EAvatarElement)slot });
    }
}

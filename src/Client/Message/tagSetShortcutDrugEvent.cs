namespace Client.Message;

/// <summary>Carried by ShortcutSetDrug.</summary>
public class tagSetShortcutDrugEvent : tagGameEvent
{
    public int ItemTypeID;
}

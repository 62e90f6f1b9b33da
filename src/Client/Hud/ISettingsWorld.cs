namespace Client.Hud;

/// <summary>The open world's side of the settings windows: its local player, bag and shortcut bar.</summary>
public interface ISettingsWorld
{
    ISettingsPlayer? LocalPlayer();
    /// <summary>The bag's drugs in bag order.</summary>
    IReadOnlyList<BagDrug> BagDrugs();
    /// <summary>The item type of the shortcut bar's drug; null while the bar does not exist, -1 without a drug.</summary>
    int? ShortcutDrugId();
}

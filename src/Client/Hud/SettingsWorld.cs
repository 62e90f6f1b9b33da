using Client.Common;
using Client.Net;

namespace Client.Hud;

/// <summary>
/// The world's side of the settings windows, read from the open world's port; outside it (the login
/// screen) there is no player and no drug. Commands go to the game connection.
/// </summary>
public static class SettingsWorld
{
    private static ISettingsWorld? World => WorldPorts.WhileOpen<ISettingsWorld>();

    /// <summary>The local player, or null outside the world.</summary>
    public static ISettingsPlayer? LocalPlayer() => World?.LocalPlayer();

    /// <summary>The bag's drugs in bag order.</summary>
    public static IReadOnlyList<BagDrug> BagDrugs() => World?.BagDrugs() ?? [];

    /// <summary>The item type of the shortcut bar's drug; null while the bar does not exist, -1 without a drug.</summary>
    public static int? ShortcutDrugId() => World?.ShortcutDrugId();

    /// <summary>Sends a command to the game server (the world's <see cref="IGameCommands"/>).</summary>
    public static void Send(tagNetCmd cmd) => WorldPorts.Get<IGameCommands>().Send(cmd);
}

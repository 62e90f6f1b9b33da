using Client.Common;
using Client.Net;
using Client.Roles;

namespace Client.Hud;

/// <summary>What the settings windows need of the local player; the world's player provides it.</summary>
public interface ISettingsPlayer
{
    /// <summary>The server has sent the player's attributes (the personal word among them).</summary>
    bool IsAttributeInited { get; }
    /// <summary>The player's personal switches as the server keeps them.</summary>
    tagDWPlayerPersonalSet PersonalSet { get; }
    /// <summary>The camera distance, 0 (nearest) to 1 (farthest).</summary>
    float CameraDistRate { get; set; }
    /// <summary>Automatic retaliation is barred for this player unless it is a VIP.</summary>
    bool LimitAutoFight { get; }
    bool IsVIP { get; }
}

/// <summary>A drug in the bag: its bag position, item type and name.</summary>
public readonly record struct BagDrug(byte Pos, int TypeId, string Name);

/// <summary>The open world's side of the settings windows: its local player, bag and shortcut bar.</summary>
public interface ISettingsWorld
{
    ISettingsPlayer? LocalPlayer();
    /// <summary>The bag's drugs in bag order.</summary>
    IReadOnlyList<BagDrug> BagDrugs();
    /// <summary>The item type of the shortcut bar's drug; null while the bar does not exist, -1 without a drug.</summary>
    int? ShortcutDrugId();
}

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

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

namespace Client.Common;

/// <summary>
/// The engine layers the client addresses by name. The value is only an identifier: the layer index
/// comes from the engine's layer table, looked up by the member name with "_" read as " "
/// (see <see cref="Tools.NameToLayer"/>).
/// </summary>
public enum LayerMaskName
{
    Default = 0,
    TransparentFX = 1,
    Ignore_Raycast = 2,
    Water = 3,
    UI = 4,
    WidgetUI = 5,
    Effects = 6,
    Fashion = 7,
    Npc = 8,
    RolePlayer = 9,
}

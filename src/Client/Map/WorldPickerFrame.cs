using Client.Frames;

namespace Client.Map;

/// <summary>
/// The world picker as the roles read it: which role the pointer is on (-1 for none). Picking by
/// ray, the joystick and the pick events come with the full picker.
/// </summary>
public sealed class WorldPickerFrame : GameFrame
{
    public int m_curMousePointRoleID = -1;

    public override void Initialize() { }

    public override bool EscCancel() => false;

    public override bool IsVisible() => false;

    public int GetCurMousePointRoleID() => m_curMousePointRoleID;
}

using Engine.Scene;
using Engine.Scene3D;

namespace Client.Roles;

/// <summary>On a skeleton model: hands the codes of its clips' events to the role it belongs to.</summary>
public sealed class AvatarEvent : Component, IAnimationEventReceiver
{
    public Role? role;

    public void HandleMsgCode(string dwMsgCode) => role?.HandleMsgCode(dwMsgCode);

    void IAnimationEventReceiver.OnAnimationEvent(string code) => HandleMsgCode(code);
}

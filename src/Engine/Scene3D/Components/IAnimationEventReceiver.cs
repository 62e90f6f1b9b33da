
namespace Engine.Scene3D;

/// <summary>Receives the codes of clip events from the animator on the same object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string code);
}


namespace Engine.Core;

/// <summary>Resumes after all updates and late updates of this frame, before the frame is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

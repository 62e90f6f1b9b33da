
namespace Engine.Core;

/// <summary>Waits the given number of scaled seconds (paused while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous asset load stepped by the frame loop (<see cref="AssetLoads.Update"/>); a task
/// can yield it to wait for the end.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    /// <summary>Advances the load by one frame's worth of work.</summary>
    internal abstract void Step();
}

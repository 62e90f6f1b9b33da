using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A component that copies its original itself when a live tree is cloned, instead of having its
/// public members copied one by one: for state that setters would rebuild (a model's node objects,
/// which the clone already holds as copies).
/// </summary>
public interface ICopiedOnClone
{
    /// <param name="original">The component this one is the copy of.</param>
    /// <param name="copyOf">The copy of an object or component of the cloned tree; null for one outside it.</param>
    void CopyFrom(Component original, Func<EngineObject, EngineObject?> copyOf);
}

using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene (objects and their components). A destroyed object
/// compares equal to null, so game code can keep a reference and test it the usual way.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyPending;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a._destroyed, bDead = b is null || b._destroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => Name;

    /// <summary>Destroys the object (or component) at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyPending) return;
        if (obj is Transform)
        {
            Log.Error("A Transform cannot be destroyed on its own; destroy its GameObject.");
            return;
        }
        obj._destroyPending = true;
        World.PendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object once the scaled game clock has run the given number of seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj._destroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        World.DelayedDestroy.Add((obj, Time.ScaledTime + delaySeconds));
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform: Log.Error("A Transform cannot be destroyed on its own; destroy its GameObject."); break;
            case Component c: c.GameObject.RemoveComponentNow(c); break;
        }
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go._destroyed) return;
        var root = go.Transform.Root.GameObject;
        SceneManager.MoveToScene(root, SceneManager.DontDestroyScene);
    }
}

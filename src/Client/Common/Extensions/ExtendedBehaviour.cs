using Engine.Scene;

namespace Client.Common.Extensions;

/// <summary>Helpers on the client's own components.</summary>
public static class ExtendedBehaviour
{
    /// <summary>
    /// One slot per name, in the order of names: the first T (depth-first, the object itself first)
    /// on an object of that name, or null. Inactive objects count only when asked.
    /// </summary>
    public static T?[] GetComponentsInChildren<T>(this Component behaviour, string[] names, bool includeInactive) where T : class
    {
        var result = new T?[names.Length];
        if (names.Length == 0) return result;
        var found = behaviour.GameObject.GetComponentsInChildren<T>(includeInactive);
        for (int i = 0; i < names.Length; i++)
        {
            foreach (var c in found)
            {
                if (c is Component comp && comp.GameObject.Name == names[i])
                {
                    result[i] = c;
                    break;
                }
            }
        }
        return result;
    }

    public static T?[] GetComponentsInChildren<T>(this Component behaviour, string[] names) where T : class =>
        GetComponentsInChildren<T>(behaviour, names, false);

    /// <summary>The T on the active direct children, sorted by world z ascending (ties in no set order).</summary>
    public static List<T> GetDirectChildren<T>(this Component behaviour) where T : Component
    {
        var result = new List<T>();
        var t = behaviour.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveInHierarchy) result.AddRange(child.GetComponents<T>());
        }
        result.Sort((a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        return result;
    }
}

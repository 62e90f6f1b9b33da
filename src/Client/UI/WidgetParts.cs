using Client.Common.Extensions;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// A widget's named parts, the child objects it finds when it initializes. A part the widget needs
/// and its object lacks is recorded (the content lint fails on it; a misspelt child in a template
/// otherwise only shows as a picture that never appears) and answers null, as before.
/// </summary>
public static class WidgetParts
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<string> Misses = [];
    }

    private static Statics S => ClientContext.Current.WidgetParts;

    /// <summary>The first <typeparamref name="T"/> under the widget's object on a child named <paramref name="name"/>; a miss is recorded.</summary>
    public static T? Part<T>(this Component widget, string name) where T : Component
    {
        var found = ExtendedSceneObject.GetComponentInChildren<T>(widget.GameObject, name);
        if (found is null)
            lock (S.Misses) S.Misses.Add(string.Format("{0} on {1} has no {2} named {3}", widget.GetType().Name, widget.GameObject.Name, typeof(T).Name, name));
        return found;
    }

    /// <summary>As <see cref="Part{T}"/> for a part some of the widget's objects leave out on purpose: a miss is not recorded.</summary>
    public static T? OptionalPart<T>(this Component widget, string name) where T : Component =>
        ExtendedSceneObject.GetComponentInChildren<T>(widget.GameObject, name);

    /// <summary>The parts asked for and not found so far, as "Widget on Object has no Type named Name".</summary>
    public static IReadOnlyList<string> Misses { get { lock (S.Misses) return [.. S.Misses]; } }
}

/*
 * Moves the object's local position in a straight line between From and To by the eased value.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    protected override void OnUpdate(float v, bool finished) => Transform.LocalPosition = Vector3.Lerp(From, To, v);
    public static TweenPosition Begin(GameObject go, float duration, Vector3 to)
    {
        var t = Begin<TweenPosition>(go, duration);
        // The base Begin sets progress to 0, so From must be the current position or the object
        // would jump.
        t.From = go.Transform.LocalPosition; t.To = to;
        return t;
    }
}

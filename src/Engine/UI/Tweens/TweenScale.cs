/*
 * Scales the object between From and To; with both left unset it forces the local scale to one.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void OnUpdate(float v, bool finished) => Transform.LocalScale = Vector3.Lerp(From, To, v);
}

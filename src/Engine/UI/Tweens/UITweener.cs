using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Animates one value from From to To over Duration seconds (real time, so a paused game still
/// animates its UI), forward or in reverse, once, looping or back and forth. A finished one-shot
/// tween disables itself and tells its listeners.
/// </summary>
public abstract class UITweener : Behaviour
{
    private float _factor;
    private float _delayLeft;
    private int _direction = 1;
    private bool _begun;

    public float Duration { get; set; } = 1;
    public float Delay { get; set; }
    public TweenStyle Style { get; set; }
    public TweenCurve Curve { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Tweens of one object can be told apart by group (a window's show and hide tweens).</summary>
    public int TweenGroup { get; set; }
    /// <summary>Raised when a one-shot tween reaches its end.</summary>
    public event Action<UITweener>? Finished;

    /// <summary>Progress from 0 to 1 before the curve is applied.</summary>
    public float Factor => _factor;
    public bool IsForward => _direction > 0;

    /// <summary>Applies the curve: 0..1 to 0..1.</summary>
    public static float Ease(TweenCurve c, float t) => c switch
    {
        TweenCurve.EaseIn => t * t,
        TweenCurve.EaseOut => 1 - (1 - t) * (1 - t),
        TweenCurve.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => t,
    };

    protected override void Start() { _begun = true; Sample(_factor, false); }

    protected override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt);
    }

    /// <summary>Advances the tween by dt seconds.</summary>
    public void Step(float dt)
    {
        if (_delayLeft > 0) { _delayLeft -= dt; if (_delayLeft > 0) return; dt = -_delayLeft; _delayLeft = 0; }
        float speed = Duration > 0 ? 1 / Duration : 1000;
        _factor += dt * speed * _direction;
        bool done = false;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1) _factor -= MathF.Floor(_factor);
                else if (_factor < 0) _factor += 1 + MathF.Floor(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1) { _factor = 2 - _factor; _direction = -1; }
                else if (_factor < 0) { _factor = -_factor; _direction = 1; }
                break;
            default:
                if (_factor >= 1 && _direction > 0) { _factor = 1; done = true; }
                else if (_factor <= 0 && _direction < 0) { _factor = 0; done = true; }
                break;
        }
        Sample(_factor, done);
        if (done)
        {
            Enabled = false;
            Finished?.Invoke(this);
        }
    }

    /// <summary>Shows the state at a factor.</summary>
    public void Sample(float factor, bool finished)
    {
        _factor = Math.Clamp(factor, 0, 1);
        OnUpdate(Ease(Curve, _factor), finished);
    }

    protected abstract void OnUpdate(float value, bool finished);

    /// <summary>Plays towards To (true) or back towards From (false) from where it is.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        _delayLeft = Delay;
        Enabled = true;
        if (!_begun) Sample(_factor, false);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the current direction (From when forward).</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0 : 1;
        Sample(_factor, false);
    }

    /// <summary>Adds (or reuses) a tween on an object and starts it from its current value.</summary>
    public static T Begin<T>(GameObject go, float duration) where T : UITweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.Duration = duration;
        t.Style = TweenStyle.Once;
        t._factor = 0;
        t._direction = 1;
        t.Enabled = true;
        return t;
    }
}

using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Plays the tweens of a target object forward or in reverse, activating the target first and
/// optionally deactivating it when a direction finishes (a panel that slides open and closes away).
/// </summary>
public sealed class UIPlayTween : Behaviour, IUIEventHandler
{
    private readonly List<UITweener> _tweens = new();
    private int _running;
    private bool _forward;

    public GameObject? TweenTarget { get; set; }
    public int TweenGroup { get; set; }
    public TweenTrigger Trigger { get; set; }
    public bool IncludeChildren { get; set; }
    public TweenFinishAction OnFinish { get; set; }
    public bool ResetOnPlay { get; set; }
    public event Action<UIPlayTween>? Finished;

    /// <summary>Plays forward (true) or in reverse (false).</summary>
    public void Play(bool forward)
    {
        var target = TweenTarget ?? GameObject;
        if (!target.ActiveSelf) target.SetActive(true);
        _tweens.Clear();
        if (IncludeChildren) _tweens.AddRange(target.GetComponentsInChildren<UITweener>(true));
        else target.GetComponents(_tweens);
        _running = 0;
        _forward = forward;
        foreach (var t in _tweens)
        {
            if (t.TweenGroup != TweenGroup) continue;
            t.Finished -= OnOneFinished;
            t.Finished += OnOneFinished;
            if (ResetOnPlay) { t.Play(forward); t.ResetToBeginning(); }
            t.Play(forward);
            _running++;
        }
        if (_running == 0) Done();
    }

    private void OnOneFinished(UITweener t)
    {
        t.Finished -= OnOneFinished;
        if (--_running <= 0) Done();
    }

    private void Done()
    {
        var target = TweenTarget ?? GameObject;
        if ((OnFinish == TweenFinishAction.DeactivateAfterForward && _forward) || (OnFinish == TweenFinishAction.DeactivateAfterReverse && !_forward))
            target.SetActive(false);
        Finished?.Invoke(this);
    }

    void IUIEventHandler.OnClick() { if (Trigger == TweenTrigger.OnClick) Play(true); }
    void IUIEventHandler.OnHover(bool over) { if (Trigger == TweenTrigger.OnHover) Play(over); }
}

using System.Collections;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. The frame loop calls the
/// life-cycle methods: Awake once when the object is first active, OnEnable/OnDisable as it turns
/// on and off, Start before its first Update (the frame after it was enabled), Update and
/// LateUpdate every frame while active and enabled, and OnDestroy when it goes away.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool _awoken, _enabledState, _started, _startQueued;
    internal int _updateSlot = -1, _lateSlot = -1;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached; create it with AddComponent.");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>True while the component's OnEnable is in effect (object active, component enabled).</summary>
    public bool IsActiveAndEnabled => _enabledState;

    internal virtual bool EnabledFlag => true;

    internal void Attach(GameObject go) => _gameObject = go;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called on every live component once an application quit has been accepted.</summary>
    protected virtual void OnApplicationQuit() { }

    // The frame loop's entry points; game code overrides the protected methods above.
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // ---- resumable tasks ----

    /// <summary>
    /// Starts a resumable task owned by this component. It runs at once up to its first yield and is
    /// then resumed by the frame loop; it stops when the object is deactivated or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || _gameObject is null || !_gameObject.ActiveInHierarchy)
        {
            Log.Warning("Coroutine could not be started: the object " + (_gameObject?.Name ?? "?") + " is inactive or destroyed.");
            return Coroutine.Finished(routine, this);
        }
        return Coroutines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) coroutine.Stop();
    }

    public void StopCoroutine(IEnumerator routine) => Coroutines.StopRoutine(this, routine);

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    // ---- life-cycle plumbing ----

    internal void BecameActive()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); } catch (Exception e) { Log.Exception(e); }
            if (_destroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (EnabledFlag) Enable();
    }

    internal void BecameInactive()
    {
        Disable();
        Coroutines.StopAll(this);
    }

    internal void Enable()
    {
        if (_enabledState || _destroyed) return;
        _enabledState = true;
        if (!_started && !_startQueued) { _startQueued = true; World.PendingStart.Add(this); }
        try { OnEnable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void Disable()
    {
        if (!_enabledState) return;
        _enabledState = false;
        try { OnDisable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void DestroyComponent()
    {
        if (_destroyed) return;
        Disable();
        Coroutines.StopAll(this);
        if (_awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        _destroyed = true;
        World.Unregister(this);
    }
}

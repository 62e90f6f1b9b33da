using System.Collections;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The loaded scenes. Loading a scene in single mode destroys (at the end of the frame) every root
/// of the other scenes except those kept with DontDestroyOnLoad. The content of a scene comes from
/// <see cref="Loader"/>, which the resource layer sets; without one a scene starts empty.
/// </summary>
public static class SceneManager
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<LoadedScene> Loaded = new();
        internal LoadedScene _active = null!;
        internal LoadedScene _dontDestroy = null!;
        internal LoadedScene? _filling;
        internal SceneFill? Loader;
        internal Action<LoadedScene, LoadSceneMode>? SceneLoaded;
        internal Action<LoadedScene>? SceneUnloaded;
        internal Action<LoadedScene, LoadedScene>? ActiveSceneChanged;

        // One empty start-up scene and the scene of the objects kept across loads.
        internal Statics()
        {
            _dontDestroy = new LoadedScene("DontDestroyOnLoad") { IsLoaded = true };
            _active = new LoadedScene("Startup") { IsLoaded = true };
            Loaded.Add(_active);
            Loaded.Add(_dontDestroy);
        }
    }

    private static Statics S => EngineState.Current.Scenes;

    /// <summary>
    /// Fills a scene being loaded: create its objects (they land in <paramref name="scene"/>) and
    /// yield to spread the work over frames. A yielded float reports progress (0..1); a yielded
    /// <see cref="AsyncOperation"/> is waited for. Return null when the name is unknown.
    /// </summary>
    public delegate IEnumerator? SceneFill(LoadedScene scene);

    private static List<LoadedScene> Loaded => S.Loaded;
    private static LoadedScene _active { get => S._active; set => S._active = value; }
    private static LoadedScene _dontDestroy { get => S._dontDestroy; set => S._dontDestroy = value; }
    private static LoadedScene? _filling { get => S._filling; set => S._filling = value; }

    public static SceneFill? Loader { get => S.Loader; set => S.Loader = value; }

    public static event Action<LoadedScene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<LoadedScene>? SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<LoadedScene, LoadedScene>? ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }

    public static LoadedScene ActiveScene => _active;
    internal static LoadedScene DontDestroyScene => _dontDestroy;
    internal static LoadedScene CreationScene => _filling ?? _active;
    /// <summary>Every loaded scene with the kept-objects scene last; used by the lookups.</summary>
    internal static List<LoadedScene> LoadedScenesInternal => Loaded;

    /// <summary>Loaded scenes, not counting the one that holds the kept objects.</summary>
    public static int SceneCount => Loaded.Count - 1;
    public static LoadedScene GetSceneAt(int index) =>
        (uint)index < (uint)SceneCount ? Loaded[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public static LoadedScene? GetSceneByName(string name)
    {
        for (int i = 0; i < SceneCount; i++) if (Loaded[i].Name == name) return Loaded[i];
        return null;
    }

    /// <summary>Loads a scene at once; the loader runs to its end in this call (its waits are not honoured).</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = new LoadedScene(name);
        var fill = Loader?.Invoke(scene);
        if (mode == LoadSceneMode.Single) Activate(scene, mode);
        if (fill is not null)
        {
            var previous = _filling;
            _filling = scene;
            try
            {
                while (fill.MoveNext()) { }
            }
            catch (Exception e) { Log.Exception(e); }
            finally { _filling = previous; }
        }
        if (mode == LoadSceneMode.Single) RaiseLoaded(scene, mode);
        else { Activate(scene, mode); RaiseLoaded(scene, mode); }
    }

    /// <summary>Loads a scene over several frames; yield the returned operation to wait for it.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = new LoadedScene(name);
        return new SceneLoadOperation(scene, mode, Loader?.Invoke(scene));
    }

    /// <summary>Destroys the scene's roots (end of frame) and removes it from the loaded scenes.</summary>
    public static AsyncOperation UnloadSceneAsync(LoadedScene scene)
    {
        var op = new ManualAsyncOperation();
        if (scene != _dontDestroy && Loaded.Contains(scene) && SceneCount > 1) Unload(scene);
        else Log.Warning("Scene cannot be unloaded: " + scene.Name);
        op.Finish();
        return op;
    }

    public static bool SetActiveScene(LoadedScene scene)
    {
        if (scene == _dontDestroy || !Loaded.Contains(scene)) return false;
        if (scene == _active) return true;
        var old = _active;
        _active = scene;
        try { S.ActiveSceneChanged?.Invoke(old, scene); } catch (Exception e) { Log.Exception(e); }
        return true;
    }

    /// <summary>Moves a root object (with its children) into another scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, LoadedScene scene)
    {
        if (go.Transform.Parent is not null)
        {
            Log.Error("Only root objects can move between scenes: " + go.Name);
            return;
        }
        MoveToScene(go, scene);
    }

    internal static void MoveToScene(GameObject root, LoadedScene scene)
    {
        if (root._destroyed || root._scene == scene) return;
        root._scene?._roots.Remove(root);
        root._scene = scene;
        scene._roots.Add(root);
    }

    private static void Activate(LoadedScene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (int i = SceneCount - 1; i >= 0; i--) Unload(Loaded[i]);
        }
        scene.IsLoaded = true;
        Loaded.Insert(Loaded.Count - 1, scene);
        if (mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) SetActiveScene(scene);
    }

    private static void Unload(LoadedScene scene)
    {
        foreach (var root in scene._roots) EngineObject.Destroy(root);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        try { S.SceneUnloaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e); }
    }

    private static void RaiseLoaded(LoadedScene scene, LoadSceneMode mode)
    {
        try { S.SceneLoaded?.Invoke(scene, mode); } catch (Exception e) { Log.Exception(e); }
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly LoadedScene _scene;
        private readonly LoadSceneMode _mode;
        private IEnumerator? _fill;
        private AsyncOperation? _waiting;

        public SceneLoadOperation(LoadedScene scene, LoadSceneMode mode, IEnumerator? fill)
        {
            _scene = scene;
            _mode = mode;
            _fill = fill;
            Track();
        }

        protected internal override void Poll()
        {
            if (_waiting is not null)
            {
                if (!_waiting.IsDone) return;
                _waiting = null;
            }
            if (_fill is not null)
            {
                var previous = _filling;
                _filling = _scene;
                try
                {
                    if (_fill.MoveNext())
                    {
                        switch (_fill.Current)
                        {
                            case float f: Progress = Math.Clamp(f, 0f, 1f) * 0.9f; break;
                            case AsyncOperation op: _waiting = op; break;
                        }
                        return;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
                finally { _filling = previous; }
                _fill = null;
            }
            Progress = 0.9f;
            if (!AllowSceneActivation) return;
            Activate(_scene, _mode);
            Complete();
            RaiseLoaded(_scene, _mode);
        }
    }
}

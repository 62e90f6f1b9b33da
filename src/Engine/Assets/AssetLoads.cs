using System.Collections;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The pending asynchronous bundle loads, and the scene loader: scenes load through the engine's
/// <see cref="SceneManager"/>, which fills each new scene from the scene asset of that name in the
/// bundles registered here. The client's start-up calls <see cref="Install"/> once.
/// </summary>
public static class AssetLoads
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<AssetOperation> Pending = [];
        internal readonly List<AssetBundle> SceneBundles = [];
        internal readonly List<(Engine.Scene.LoadedScene Scene, List<(GameObject Root, bool Active)> Roots)> Held = [];
        internal SceneManager.SceneFill? _otherLoader;
        internal bool _sceneHooked;
    }

    private static Statics S => EngineState.Current.AssetLoads;

    private static List<AssetOperation> Pending => S.Pending;
    private static List<AssetBundle> SceneBundles => S.SceneBundles;
    private static List<(Engine.Scene.LoadedScene Scene, List<(GameObject Root, bool Active)> Roots)> Held => S.Held;
    private static readonly Action UpdateCallback = Update;
    private static readonly SceneManager.SceneFill FillCallback = Fill;
    private static SceneManager.SceneFill? _otherLoader { get => S._otherLoader; set => S._otherLoader = value; }
    private static bool _sceneHooked { get => S._sceneHooked; set => S._sceneHooked = value; }

    public static int PendingCount => Pending.Count;

    /// <summary>
    /// Steps the loads once per frame of the host and makes scenes load from the registered bundles.
    /// A scene loader set before stays in use for names that no bundle holds.
    /// </summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RemoveFrameCallback(UpdateCallback);
        host.AddFrameCallback(UpdateCallback);
        InstallSceneLoader();
    }

    /// <summary>Makes <see cref="SceneManager"/> fill scenes from the registered bundles (without a host).</summary>
    public static void InstallSceneLoader()
    {
        if (SceneManager.Loader != FillCallback)
        {
            _otherLoader = SceneManager.Loader;
            SceneManager.Loader = FillCallback;
        }
        if (_sceneHooked) return;
        _sceneHooked = true;
        SceneManager.SceneLoaded += (scene, _) => Release(scene);
    }

    public static AssetBundleCreateRequest LoadBundleAsync(Stream stream, string name)
    {
        var r = new AssetBundleCreateRequest(stream, name);
        Pending.Add(r);
        return r;
    }

    /// <summary>Bundles whose scenes <see cref="LoadSceneAsync"/> may find.</summary>
    public static void RegisterSceneBundle(AssetBundle bundle)
    {
        if (!SceneBundles.Contains(bundle)) SceneBundles.Add(bundle);
    }

    /// <summary>
    /// Starts loading a scene (single mode) through the scene manager: its objects are built over the
    /// next frames, progress stops at 0.9 while <see cref="AsyncOperation.AllowSceneActivation"/> is
    /// false, and the objects wake when the scene becomes active.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        InstallSceneLoader();
        return SceneManager.LoadSceneAsync(sceneName, mode);
    }

    /// <summary>The scene asset of that name (case ignored) in the registered bundles, the latest first.</summary>
    public static SceneAsset? FindScene(string sceneName)
    {
        var key = sceneName.ToLowerInvariant();
        for (int i = SceneBundles.Count - 1; i >= 0; i--)
            if (SceneBundles[i].LoadAsset(key, AssetKind.Scene) is SceneAsset s) return s;
        return null;
    }

    /// <summary>Steps every pending load once; finished ones leave the list.</summary>
    public static void Update()
    {
        if (Pending.Count == 0) return;
        for (int i = 0; i < Pending.Count; i++) Pending[i].Step();
        Pending.RemoveAll(static p => p.IsDone);
    }

    private static IEnumerator? Fill(Engine.Scene.LoadedScene scene)
    {
        var asset = FindScene(scene.Name);
        if (asset != null) return FillFrom(scene, asset);
        if (_otherLoader != null) return _otherLoader(scene);
        Log.Error("Scene " + scene.Name + " is in no loaded bundle");
        return null;
    }

    /// <summary>
    /// The scene template's top object stands for the scene: each of its children becomes a root of
    /// the scene, one per frame. They stay inactive until the scene is active.
    /// </summary>
    private static IEnumerator FillFrom(Engine.Scene.LoadedScene scene, SceneAsset asset)
    {
        var top = asset.Contents.Root;
        if (top.Components.Count > 0)
            Log.Warning("Scene " + asset.Name + ": the components of its top object '" + top.Name + "' are not used");
        var roots = new List<(GameObject, bool)>(top.Children.Count);
        Held.Add((scene, roots));
        int n = top.Children.Count;
        for (int i = 0; i < n; i++)
        {
            var node = top.Children[i];
            roots.Add((TemplateInstantiator.Build(node, null, asset.Name), node.Active));
            yield return (i + 1f) / n;
        }
    }

    private static void Release(Engine.Scene.LoadedScene scene)
    {
        for (int i = 0; i < Held.Count; i++)
        {
            if (Held[i].Scene != scene) continue;
            var roots = Held[i].Roots;
            Held.RemoveAt(i);
            foreach (var (root, active) in roots)
                if (active && EngineObject.IsAlive(root)) root.SetActive(true);
            return;
        }
    }
}

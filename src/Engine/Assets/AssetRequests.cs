namespace Engine.Assets;

/// <summary>
/// An asynchronous asset load driven by the frame loop (<see cref="AssetLoads.Update"/>): progress
/// 0..1; a load whose activation is held back stops at 0.9 until it is allowed.
/// </summary>
public abstract class AssetOperation
{
    public float progress { get; protected set; }
    public bool isDone { get; protected set; }
    /// <summary>Whether the result may become active once loaded; scene loads hold at 0.9 while false.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Advances the load by one frame's worth of work.</summary>
    internal abstract void Step();
}

/// <summary>Loads a bundle from a stream a block per frame; <see cref="assetBundle"/> finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AssetOperation
{
    private const int BlockPerFrame = 256 * 1024;
    private readonly Stream _stream;
    private readonly string _name;
    private MemoryStream? _buffer;
    private byte[]? _block;
    private long _length;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Stream stream, string name) { _stream = stream; _name = name; }

    /// <summary>The loaded bundle or null; taking it before the load ends completes the load now.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            while (!isDone) Step();
            return _bundle;
        }
    }

    internal override void Step()
    {
        if (isDone) return;
        try
        {
            if (_buffer == null)
            {
                _length = _stream.Length;
                _buffer = new MemoryStream((int)Math.Min(_length, int.MaxValue));
                _block = new byte[BlockPerFrame];
                _stream.Position = 0;
            }
            int n = _stream.Read(_block!, 0, (int)Math.Min(BlockPerFrame, _length - _buffer.Length));
            if (n > 0) _buffer.Write(_block!, 0, n);
            if (n > 0 && _buffer.Length < _length)
            {
                progress = 0.9f * _buffer.Length / _length;
                return;
            }
            _buffer.Position = 0;
            _bundle = AssetBundle.LoadFromStream(_buffer, _name);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            AssetBundle.ReportError("Bundle " + _name + " cannot be read: " + e.Message);
            _bundle = null;
        }
        _buffer = null;
        _block = null;
        progress = 1f;
        isDone = true;
    }
}

/// <summary>
/// Loads a scene by name from the bundles opened so far: loaded in one step, held at 0.9 while
/// activation is not allowed, then handed to <see cref="AssetLoads.SceneActivator"/>.
/// </summary>
public sealed class SceneLoadRequest : AssetOperation
{
    private bool _loaded;

    internal SceneLoadRequest(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }
    public SceneAsset? Scene { get; private set; }

    internal override void Step()
    {
        if (isDone) return;
        if (!_loaded)
        {
            Scene = AssetLoads.FindScene(SceneName);
            _loaded = true;
            progress = 0.9f;
        }
        if (!allowSceneActivation) return;
        if (Scene != null) AssetLoads.SceneActivator?.Invoke(Scene);
        else AssetBundle.ReportError("Scene " + SceneName + " is in no loaded bundle");
        progress = 1f;
        isDone = true;
    }
}

/// <summary>The pending asynchronous loads; the host steps them once per frame.</summary>
public static class AssetLoads
{
    private static readonly List<AssetOperation> Pending = [];
    private static readonly List<AssetBundle> SceneBundles = [];

    /// <summary>Makes a loaded scene the active one; set by the scene manager.</summary>
    public static Action<SceneAsset>? SceneActivator { get; set; }

    public static int PendingCount => Pending.Count;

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

    public static SceneLoadRequest LoadSceneAsync(string sceneName)
    {
        var r = new SceneLoadRequest(sceneName);
        Pending.Add(r);
        return r;
    }

    internal static SceneAsset? FindScene(string sceneName)
    {
        var key = sceneName.ToLowerInvariant();
        for (int i = SceneBundles.Count - 1; i >= 0; i--)
            if (SceneBundles[i].LoadAsset(key, AssetKind.Scene) is SceneAsset s) return s;
        return null;
    }

    /// <summary>Steps every pending load once; finished ones leave the list.</summary>
    public static void Update()
    {
        for (int i = 0; i < Pending.Count; i++) Pending[i].Step();
        Pending.RemoveAll(static p => p.isDone);
    }

    /// <summary>Forgets pending loads and scene bundles (tests).</summary>
    public static void Reset() { Pending.Clear(); SceneBundles.Clear(); }
}

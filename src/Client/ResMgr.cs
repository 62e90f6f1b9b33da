using System.Collections;
using Client.Platform;
using Engine.Assets;
using Engine.Core;

// The client's component classes may be named in templates.
[assembly: ComponentAssembly]

namespace Client;

/// <summary>
/// Turns content paths ("data/ui_mobile/loginframe") into a bundle file and an asset name, opens each
/// bundle once through the bundle cipher and keeps it for the run. Main thread only, except the
/// reading half of a <see cref="PendingBundle"/>.
/// </summary>
public static partial class ResMgr
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Dictionary<string, ResAssetBundle> DataList = new(StringComparer.Ordinal);
        internal AsyncOperation? m_AsyncRate;
        internal int FileOpenCount;
        internal int CacheGeneration;
        internal readonly Dictionary<string, PendingBundle> EarlyReads = new(StringComparer.Ordinal);
    }

    private static Statics S => ClientContext.Current.Resources;

    public sealed class ResAssetBundle(AssetBundle bundle)
    {
        public readonly AssetBundle bundle = bundle;
    }

    /// <summary>Opened bundles by full bundle file path (lower case). Never shrinks.</summary>
    public static Dictionary<string, ResAssetBundle> DataList => S.DataList;

    /// <summary>The pending asynchronous load whose progress <see cref="LoadingRate"/> reports.</summary>
    public static AsyncOperation? m_AsyncRate { get => S.m_AsyncRate; set => S.m_AsyncRate = value; }

    /// <summary>Progress of the pending load over 0.9, so 1.0 once a held-back scene has loaded; 0 with none.</summary>
    public static float LoadingRate => m_AsyncRate == null ? 0f : m_AsyncRate.Progress / 0.9f;

    public static void SetAllowSceneActivation(bool status)
    {
        if (m_AsyncRate != null) m_AsyncRate.AllowSceneActivation = status;
    }

    /// <summary>The bundle file of a bundle name: GetPath of it (lower case) followed by ".bundle".</summary>
    public static string BundleFile(string bundleName) => DataHost.GetPath(bundleName.ToLowerInvariant()) + ".bundle";

    public static bool IsBundleLoaded(string aName) => !string.IsNullOrEmpty(aName) && DataList.ContainsKey(BundleFile(aName));

    /// <summary>
    /// Loads the bundle of a content path; aName becomes the asset name (last part, lower case).
    /// A one-part path is its own bundle and asset.
    /// </summary>
    public static AssetBundle? LoadBundleFromPath(ref string aName)
    {
        if (string.IsNullOrEmpty(aName)) return null;
        var parts = aName.ToLowerInvariant().Split('/');
        aName = parts[^1];
        var bundleName = parts.Length == 1 ? parts[0] : string.Join('/', parts, 0, parts.Length - 1);
        return OpenCached(DataHost.GetPath(bundleName) + ".bundle");
    }

    public static AssetBundle? LoadBundle(string aName) =>
        string.IsNullOrEmpty(aName) ? null : OpenCached(BundleFile(aName));

    /// <summary>Opens a scene bundle (cached like every bundle) and makes its scenes loadable by name.</summary>
    public static AssetBundle? LoadSceneBundle(string aName)
    {
        if (string.IsNullOrEmpty(aName)) return null;
        var file = BundleFile(aName);
        if (DataList.TryGetValue(file, out var hit)) return hit.bundle;
        using var stream = OpenStream(file);
        if (stream == null) return null;
        var request = AssetLoads.LoadBundleAsync(stream, file);
        m_AsyncRate = request;
        var bundle = request.assetBundle;
        if (bundle != null) Cache(file, bundle);
        return bundle;
    }

    /// <summary>Loads a bundle over frames; yields the load request once, caching the bundle when it ends.</summary>
    public static IEnumerator LoadBundleAsync(string aName)
    {
        if (string.IsNullOrEmpty(aName)) { yield return null; yield break; }
        var file = BundleFile(aName);
        if (DataList.ContainsKey(file)) yield break;
        var stream = OpenStream(file);
        if (stream == null) yield break;
        try
        {
            var request = AssetLoads.LoadBundleAsync(stream, file);
            yield return request;
            m_AsyncRate = request;
            request.AllowSceneActivation = false;
            var bundle = request.assetBundle;
            if (bundle != null && !DataList.ContainsKey(file)) Cache(file, bundle);
        }
        finally { stream.Dispose(); }
    }

    /// <summary>Opens the scene's own bundle and starts loading the scene with its activation held back.</summary>
    public static void GetMapAsset(string aName)
    {
        LoadSceneBundle("data/scene/" + aName);
        var op = AssetLoads.LoadSceneAsync(aName);
        op.AllowSceneActivation = false;
        m_AsyncRate = op;
    }

    /// <summary>Scripts fold into one bundle per script folder: data/local/zhCN/script/a/b/x gives data/local/zhCN/script/x.</summary>
    public static string ClipPath(string path) => path.Contains("data/local/zhCN/script", StringComparison.Ordinal) ? ClipPath(path, 4) : path;

    /// <summary>Keeps the first depth parts and the final part, dropping the folders between them.</summary>
    public static string ClipPath(string path, int depth)
    {
        var parts = path.Split('/');
        if (parts.Length < 2) return parts[0] + "/";
        var sb = new System.Text.StringBuilder(path.Length);
        sb.Append(parts[0]).Append('/');
        for (int i = 1; i < depth && i < parts.Length; i++) sb.Append(parts[i]).Append('/');
        sb.Append(parts[^1]);
        return sb.ToString();
    }

    /// <summary>Forgets every opened bundle and the pending load (a content reload).</summary>
    internal static void ResetCache()
    {
        DataList.Clear();
        S.EarlyReads.Clear();
        m_AsyncRate = null;
        S.CacheGeneration++;
    }

    /// <summary>Counts the times the opened bundles were forgotten: what was taken from them before may be stale.</summary>
    internal static int CacheGeneration => S.CacheGeneration;

    /// <summary>How many bundle files have been opened from disk; a cache hit does not count.</summary>
    internal static int FileOpenCount { get => S.FileOpenCount; private set => S.FileOpenCount = value; }

    private static AssetBundle? OpenCached(string file)
    {
        if (DataList.TryGetValue(file, out var hit)) return hit.bundle;
        if (S.EarlyReads.Count > 0 && S.EarlyReads.Remove(FullPath(file), out var early) && early.TakeIfUnchanged() is { } read)
        {
            FileOpenCount++;
            Cache(file, read);
            return read;
        }
        using var stream = OpenStream(file);
        if (stream == null) return null;
        // A damaged bundle is logged by the reader and not cached: the next request tries again.
        var bundle = AssetBundle.LoadFromStream(stream, file);
        if (bundle != null) Cache(file, bundle);
        return bundle;
    }

    private static void Cache(string file, AssetBundle bundle)
    {
        DataList[file] = new ResAssetBundle(bundle);
        AssetLoads.RegisterSceneBundle(bundle);
    }

    /// <summary>
    /// A bundle file read and checked on the thread pool, for the main thread to take into the cache
    /// with <see cref="Take"/>: a bundle is only cached, and a failure only logged, there.
    /// </summary>
    public sealed class PendingBundle
    {
        private readonly Task<(AssetBundle? Bundle, string? Error, bool Logged)> _read;

        private readonly (long Length, DateTime Written) _stamp;

        internal PendingBundle(string file)
        {
            File = file;
            _stamp = Stamp(file);
            _read = Task.Run(() => Read(file));
        }

        private PendingBundle(string file, PendingBundle read)
        {
            File = file;
            _stamp = read._stamp;
            _read = read._read;
        }

        /// <summary>
        /// This read as the read of the file that path names (it is cached under that name), when the
        /// file is still the one read; null when it has changed since or was not there.
        /// </summary>
        internal PendingBundle? TakenAs(string file) => StillCurrent(file) ? new PendingBundle(file, this) : null;

        // The file that path names is there and has the length and write time it had when read.
        private bool StillCurrent(string file) => _stamp.Length >= 0 && Stamp(file) == _stamp;

        private static (long, DateTime) Stamp(string file)
        {
            try
            {
                var info = new FileInfo(file);
                return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return (-1, default); }
        }

        /// <summary>
        /// The bundle read, cached under the name it is asked by, when the read found one and the file
        /// is still the one read; null (and nothing logged) otherwise, for the caller to load it as usual.
        /// </summary>
        internal AssetBundle? TakeIfUnchanged()
        {
            var (bundle, _, _) = _read.GetAwaiter().GetResult();
            return bundle != null && StillCurrent(File) ? bundle : null;
        }

        public string File { get; }
        public bool IsCompleted => _read.IsCompleted;
        /// <summary>The read has ended without a bundle (a retry reads the file again).</summary>
#pragma warning disable RS0030 // read only once the read has completed
        public bool Failed => _read.IsCompleted && _read.Result.Bundle == null;
#pragma warning restore RS0030

        /// <summary>Waits for the read if it is still running, then caches the bundle (or logs why there is none).</summary>
        public AssetBundle? Take()
        {
            if (DataList.TryGetValue(File, out var hit)) return hit.bundle;
            var (bundle, error, logged) = _read.GetAwaiter().GetResult();
            if (bundle == null)
            {
                // The same lines as a load on this thread: the reader's for a damaged file, ours for one that cannot be opened.
                if (logged) DataHost.WriteLog(error!);
                else if (error != null) AssetBundle.ReportError(error);
                return null;
            }
            FileOpenCount++;
            Cache(File, bundle);
            return bundle;
        }

        private static (AssetBundle?, string?, bool) Read(string file)
        {
            try
            {
                if (!System.IO.File.Exists(file)) return (null, string.Format("Failed to load resource {0}", file), true);
                using var stream = new EncryptStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
                var bundle = AssetBundle.TryLoadFromStream(stream, file, out var damage);
                return (bundle, damage, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, string.Format("Failed to load resource {0}", file) + " " + e.Message, true);
            }
            catch (Exception e)
            {
                return (null, "Bundle " + file + " is damaged: " + e.Message, false);
            }
        }
    }

    /// <summary>
    /// Starts reading a bundle file on the thread pool before anything asks for it (the desktop
    /// program names the patcher's bundle while its window opens); the first load of that file takes
    /// the read when the file is still the one read, and otherwise reads it as usual.
    /// </summary>
    public static void ReadEarly(string file)
    {
        if (FullPath(file) is { } key && !S.EarlyReads.ContainsKey(key)) S.EarlyReads[key] = new PendingBundle(file);
    }

    private static string FullPath(string file)
    {
        try { return Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return file; }
    }

    /// <summary>Starts reading the bundle of a bundle name on the thread pool; null when it is cached already.</summary>
    public static PendingBundle? ReadBundleInBackground(string aName)
    {
        if (string.IsNullOrEmpty(aName) || IsBundleLoaded(aName)) return null;
        var file = BundleFile(aName);
        if (S.EarlyReads.Count > 0 && S.EarlyReads.Remove(FullPath(file), out var early) && early.TakenAs(file) is { } taken) return taken;
        return new PendingBundle(file);
    }

    private static EncryptStream? OpenStream(string file)
    {
        if (!File.Exists(file))
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", file));
            return null;
        }
        try
        {
            FileOpenCount++;
            return new EncryptStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", file) + " " + e.Message);
            return null;
        }
    }
}

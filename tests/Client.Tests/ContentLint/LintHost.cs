using System.Reflection;
using Client.Platform;
using Client.Startup;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tests.ContentLint;

/// <summary>
/// A headless client as far as content needs one: the UI root, the font, atlases and styles of the
/// built bundles, the 3D layer with models found through the client's loader, and scenes loaded
/// through the scene manager. Everything that goes wrong is collected as a problem line: error and
/// warning log lines, data-layer log lines, atlas, texture and font names that resolve to nothing, and (by
/// <see cref="Inspect"/>) sprites missing from their atlas and models that did not load.
/// </summary>
internal sealed class LintHost : IDisposable
{
    public readonly EngineHost Host;
    public readonly UIRoot Root;
    private readonly List<string> _problems = [];
    private readonly Log.Receiver _receiver;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    /// <param name="data">The built content's folder, when a class fixture holds it.</param>
    public LintHost(TempData? data = null)
    {
        TestState.Enter();
        data?.Use();
        // Other test classes may run at the same time: only this thread's lines are ours.
        _receiver = (level, message, _) =>
        {
            if (level >= LogLevel.Warning && Environment.CurrentManagedThreadId == _thread) Add(level + ": " + message);
        };
        Log.AddReceiver(_receiver);
        DataHostParts.Install().Log = msg => { if (Environment.CurrentManagedThreadId == _thread) Add("data log: " + msg); };

        Host = EngineHost.CreateHeadless(out _, out _);
        ModelAssets.Install();
        AssetLoads.Install(Host);
        UISystem.Install(Host);
        // The client's own name lookups, each miss recorded: a layout name the client cannot find is a fault.
        UIAtlas.Resolve = null; UIAtlas.ResolveImage = null; UILabel.ResolveFont = null;
        InstallClientResolvers();
        var atlases = UIAtlas.Resolve; var images = UIAtlas.ResolveImage; var fonts = UILabel.ResolveFont;
        UIAtlas.Resolve = name => atlases?.Invoke(name) ?? Missing<UIAtlas>("atlas '" + name + "' is in no atlas bundle");
        UIAtlas.ResolveImage = name => images?.Invoke(name) ?? Missing<Image>("texture '" + name + "' does not resolve");
        UILabel.ResolveFont = name => fonts?.Invoke(name) ?? Missing<UIFont>("font '" + name + "' is in no font bundle");
        UILabel.DefaultFont = ResMgr.GetFontAsset("wqy-microhei", "ttc") ?? Missing<UIFont>("the default font wqy-microhei is not in data/font");
        // Only the content's own presets: one left by another test must not hide a missing style.
        UIStyle.Clear();
        var styles = ResMgr.GetTextAsset("data/ui/styles", "xml");
        if (styles == null) Add("data/ui/styles is not in the built content");
        else UIStyle.LoadXml(styles.Text);

        Root = UILayout.CreateRoot().GetComponent<UIRoot>()!;
        // Scene loads replace the scene; the UI outlives them, as in the client.
        EngineObject.DontDestroyOnLoad(Root.GameObject);
        EngineObject.DontDestroyOnLoad(GameObject.Find("UICamera")!);
        Host.RunFrame();
    }

    /// <summary>
    /// The resolvers the client's start-up installs: the patcher bundle's own atlas and font first
    /// (the patcher window draws before anything else is downloaded), then the usual bundles.
    /// </summary>
    private static void InstallClientResolvers()
    {
        var install = typeof(ClientMain).GetMethod("InstallPatcherResolvers", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException("the client's start-up no longer has InstallPatcherResolvers: point the lint at its resolvers");
        install.Invoke(null, null);
    }

    public IReadOnlyList<string> Problems => _problems;

    public void Add(string problem) { lock (_problems) _problems.Add(problem); }

    private T? Missing<T>(string problem) where T : class { Add(problem); return null; }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Builds a template: under the UI root when it holds widgets, as a scene root otherwise.</summary>
    public GameObject Instantiate(ObjectTemplate template) =>
        template.Instantiate(IsUI(template.Root) ? Root.Transform : null);

    /// <summary>Loads a scene of a scene bundle the way the client opens a map; null (with a problem) when it does not load.</summary>
    public LoadedScene? LoadScene(string bundle, string name)
    {
        if (ResMgr.LoadSceneBundle(bundle) == null) { Add("scene bundle " + bundle + " does not open"); return null; }
        var op = AssetLoads.LoadSceneAsync(name);
        for (int i = 0; i < 600 && !op.IsDone; i++) Host.RunFrame();
        if (!op.IsDone) { Add("scene " + name + " did not finish loading in 600 frames"); return null; }
        return SceneManager.GetSceneByName(name);
    }

    private static bool IsUI(TemplateNode node)
    {
        foreach (var c in node.Components)
        {
            var t = ComponentRegistry.Find(c.Type);
            if (t != null && (typeof(UIWidget).IsAssignableFrom(t) || typeof(UIWidgetContainer).IsAssignableFrom(t) || t == typeof(UIPanel))) return true;
        }
        foreach (var child in node.Children)
            if (IsUI(child)) return true;
        return false;
    }

    /// <summary>Adds a problem for every widget or model in the tree (inactive objects included) whose resources did not resolve.</summary>
    public void Inspect(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<UISprite>(true))
        {
            if (s.Atlas == null)
            {
                if (!string.IsNullOrEmpty(s.SpriteName)) Add(PathOf(s) + ": sprite '" + s.SpriteName + "' has no atlas");
            }
            // An atlas without a sprite name is a slot the code fills (icons): it draws nothing until then.
            else if (!string.IsNullOrEmpty(s.SpriteName) && s.SpriteData == null)
                Add(PathOf(s) + ": sprite '" + s.SpriteName + "' is not in atlas " + s.Atlas.Name);
        }
        foreach (var l in root.GetComponentsInChildren<UILabel>(true))
            if (l.EffectiveFont == null) Add(PathOf(l) + ": the label has no font");
        foreach (var b in root.GetComponentsInChildren<UIButton>(true))
        {
            string?[] states = [b.NormalSprite, b.HoverSprite, b.PressedSprite, b.DisabledSprite];
            var target = b.TweenTarget as UISprite;
            foreach (var name in states)
            {
                if (string.IsNullOrEmpty(name)) continue;
                if (target?.Atlas == null) Add(PathOf(b) + ": button sprite '" + name + "' has no atlas to come from");
                else if (target.Atlas.GetSprite(name) == null) Add(PathOf(b) + ": button sprite '" + name + "' is not in atlas " + target.Atlas.Name);
            }
            if (b.Label != null && b.Label.EffectiveFont == null) Add(PathOf(b) + ": the button's label has no font");
        }
        foreach (var t in root.GetComponentsInChildren<UIToggle>(true))
            // Toggles under inactive objects have not woken yet: look for the child as they will.
            if ((t.ActiveSprite ?? t.Transform.FindDeep("Checkmark")?.GameObject.GetComponent<UIWidget>()) == null)
                Add(PathOf(t) + ": the toggle has no Checkmark widget to show that it is on");
        foreach (var p in root.GetComponentsInChildren<UIPopupList>(true))
        {
            foreach (var name in new[] { p.BackgroundSprite, p.HighlightSprite })
            {
                if (string.IsNullOrEmpty(name)) continue;
                if (p.Atlas == null) Add(PathOf(p) + ": popup sprite '" + name + "' has no atlas");
                else if (p.Atlas.GetSprite(name) == null) Add(PathOf(p) + ": popup sprite '" + name + "' is not in atlas " + p.Atlas.Name);
            }
        }
        foreach (var m in root.GetComponentsInChildren<ModelRoot>(true))
            if (!string.IsNullOrEmpty(m.Model) && m.Data == null) Add(PathOf(m) + ": model " + m.Model + " does not resolve");
    }

    private static string PathOf(Component c)
    {
        var path = c.GameObject.Name;
        for (var t = c.Transform.Parent; t != null && t.GameObject.GetComponent<UIRoot>() == null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path + " (" + c.GetType().Name + ")";
    }

    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        TestState.Leave();
    }
}

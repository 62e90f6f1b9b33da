namespace Engine.Core;

/// <summary>
/// Every piece of the engine's mutable state: the scenes and live component lists, tasks, clock,
/// input, screen, quality and application settings, the log's receivers, the UI's event state and
/// the 3D lists. The static facades (<see cref="Time"/>, <see cref="Inputs.Input"/>, UICamera ...)
/// read and write the current one, so game code keeps its static calls while a fresh state is one
/// object away. Immutable caches (component type facts, compiled decoders) stay process-wide.
/// </summary>
public sealed class EngineState
{
    private static EngineState s_process = new();
    private static AsyncLocal<EngineState?>? s_flow;

    /// <summary>The state the static facades use.</summary>
    public static EngineState Current => s_flow is { } flow ? flow.Value ?? s_process : s_process;

    /// <summary>
    /// From now on each asynchronous flow (a test and the threads and tasks it starts) gets its own
    /// state from <see cref="Reset"/> and <see cref="Install"/>; a flow that never installed one uses
    /// the process's. Test assemblies turn this on once so test classes can run side by side.
    /// </summary>
    public static void IsolateFlows() => Interlocked.CompareExchange(ref s_flow, new AsyncLocal<EngineState?>(), null);

    /// <summary>Whether flows are isolated and this one has installed a state of its own.</summary>
    public static bool FlowHasOwn => s_flow?.Value is not null;

    /// <summary>Makes <paramref name="state"/> current (for this flow when flows are isolated).</summary>
    public static void Install(EngineState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (s_flow is { } flow) flow.Value = state;
        else s_process = state;
    }

    /// <summary>A fresh state made current: no objects, tasks or settings survive (no callbacks run).</summary>
    public static EngineState Reset()
    {
        var fresh = new EngineState();
        Install(fresh);
        return fresh;
    }

    // ---- clock, screen, settings, log, the frame's lists, scenes, input, sound ----
    internal readonly Time.Statics Time = new();
    internal readonly Screen.Statics Screen = new();
    internal readonly Application.Statics Application = new();
    internal readonly QualitySettings.Statics Quality = new();
    internal readonly Log.Statics Log = new();
    internal readonly Coroutines.Statics Coroutines = new();
    internal readonly AsyncOperations.Statics AsyncOperations = new();
    internal readonly Scene.World.Statics World = new();
    internal readonly Scene.SceneManager.Statics Scenes = new();
    internal readonly Scene.LayerMask.Statics Layers = new();
    internal readonly Inputs.Input.Statics Input = new();
    internal readonly Audio.AudioSettings.Statics Audio = new();
    internal readonly Audio.AudioListener.Statics AudioListeners = new();

    // ---- UI: registered roots, panels, colliders, the camera's event state, resolvers, presets ----
    internal readonly UI.UIPanel.Statics UIPanels = new();
    internal readonly UI.UICollider.Statics UIColliders = new();
    internal readonly UI.UIInput.Statics UIInputs = new();
    internal readonly UI.UIRoot.Statics UIRoots = new();
    internal readonly UI.UIProgressBar.Statics UIProgressBars = new();
    internal readonly UI.UICamera.Statics UICamera = new();
    internal readonly UI.UIAtlas.Statics UIAtlases = new();
    internal readonly UI.UIDragDropItem.Statics UIDragDrop = new();
    internal readonly UI.UIPopupList.Statics UIPopupLists = new();
    internal readonly UI.UIButton.Statics UIButtons = new();
    internal readonly UI.UIToggle.Statics UIToggles = new();
    internal readonly UI.EngineUIInput.Statics Clipboard = new();
    internal readonly UI.UISystem.Statics UISystem = new();
    internal readonly UI.UILabel.Statics UILabels = new();
    internal readonly UI.UIStyle.Statics UIStyles = new();

    // ---- 3D: the enabled component lists, models, navigation, fog and light ----
    internal readonly Scene3D.Camera.Statics Cameras = new();
    internal readonly Scene3D.Light.Statics Lights = new();
    internal readonly Scene3D.ModelLibrary.Statics Models = new();
    internal readonly Scene3D.NavMeshWorld.Statics NavMeshes = new();
    internal readonly Scene3D.ParticleSystem.Statics ParticleSystems = new();
    internal readonly Scene3D.TrailRenderer.Statics Trails = new();
    internal readonly Scene3D.Collider.Statics Colliders = new();
    internal readonly Scene3D.Renderer.Statics Renderers = new();
    internal readonly Scene3D.Terrain.Statics Terrains = new();
    internal readonly Scene3D.Rendering.RenderSettings.Statics RenderSettings = new();
    internal readonly Scene3D.Rendering.RenderTexture.Statics RenderTextures = new();
    internal readonly Scene3D.Rendering.Graphics.Statics Graphics = new();

    // ---- assets: pending loads, scene bundles ----
    internal readonly Assets.AssetLoads.Statics AssetLoads = new();
    internal readonly Assets.AssetBundle.Statics AssetBundles = new();
}

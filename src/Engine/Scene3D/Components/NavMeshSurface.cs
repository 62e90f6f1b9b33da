/*
 * Decodes its text into a mesh and makes that the active one, on waking and again whenever Data is
 * set after that; text set earlier only waits for Awake.
 */
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

/// <summary>The map's baked navigation mesh, given as base-64 text of the stored mesh; made active when it wakes.</summary>
public sealed class NavMeshSurface : Component
{
    private string _data = "";
    private bool _awake;

    public string Data
    {
        get => _data;
        set { _data = value ?? ""; if (_awake) Load(); }
    }

    public NavMesh? Mesh { get; private set; }

    protected override void Awake() { _awake = true; Load(); }

    private void Load()
    {
        if (string.IsNullOrEmpty(Data)) return;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(Data); }
        catch (FormatException) { Log.Error("Navigation mesh data of " + GameObject.Name + " is not base-64 text."); return; }
        Mesh = NavMeshFile.TryRead(bytes, GameObject.Name);
        if (Mesh != null) NavMeshWorld.Active = Mesh;
    }

    protected override void OnDestroy()
    {
        // Another surface may have put its own mesh in place since, and that one must stay active.
        if (Mesh != null && NavMeshWorld.Active == Mesh) NavMeshWorld.Active = null;
    }
}

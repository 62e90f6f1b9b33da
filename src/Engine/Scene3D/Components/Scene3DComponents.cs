using Engine.Assets;

namespace Engine.Scene3D;

/// <summary>Makes the 3D components nameable in object templates and lets bundles decode models.</summary>
public static class Scene3DComponents
{
    public static readonly Type[] Types =
    [
        typeof(ModelRoot), typeof(Animator), typeof(MeshRenderer), typeof(SkinnedMeshRenderer),
        typeof(Camera), typeof(Light), typeof(SceneRenderSettings), typeof(Terrain),
        typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider), typeof(TerrainCollider),
        typeof(NavMeshSurface), typeof(NavMeshAgent), typeof(NavMeshObstacle),
        typeof(ParticleSystem), typeof(TrailRenderer),
    ];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t);
        ModelLibrary.RegisterDecoder();
    }
}

/// <summary>Forgets the 3D layer's registries (tests that start over, after the engine's own reset).</summary>
public static class Scene3DState
{
    public static void Reset()
    {
        Renderer.ResetAll();
        Collider.ResetAll();
        Camera.ResetAll();
        Light.ResetAll();
        Terrain.ResetAll();
        ParticleSystem.ResetAll();
        TrailRenderer.ResetAll();
        NavMeshWorld.Active = null;
        Rendering.RenderSettings.Reset();
    }
}

/*
 * Registers the listed component types by walking one array, then adds the model decoder.
 */
using Engine.Assets;

namespace Engine.Scene3D;

/// <summary>Makes the 3D components nameable in object templates and lets bundles decode models.</summary>
public static class Scene3DComponents
{
    /// <summary>
    /// Register reads nothing but this list, so a new 3D component has to be added here for
    /// Register to make it nameable in templates.
    /// </summary>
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

using Engine.Assets;
using Engine.Scene;

namespace ContentBuilder;

/// <summary>Registers the component types that templates may name, so the builder can check them.</summary>
public static class ComponentTypes
{
    /// <summary>Every component class of the engine and of the client, found by scanning both assemblies.</summary>
    public static void RegisterAll()
    {
        ComponentRegistry.RegisterAssembly(typeof(Component).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Client.ResMgr).Assembly);
        Engine.Scene3D.Scene3DComponents.Register();
    }
}

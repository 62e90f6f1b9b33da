namespace ContentBuilder;

/// <summary>Registers the component types that templates may name, so the builder can check them.</summary>
public static class ComponentTypes
{
    public static void RegisterAll()
    {
        Engine.Scene3D.Scene3DComponents.Register();
    }
}

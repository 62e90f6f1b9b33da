namespace Engine.Raylib;

/// <summary>Assembly marker for the desktop backend.</summary>
public static class RaylibAssembly
{
    public const string Name = "Engine.Raylib";
}

namespace Engine.Core;

/// <summary>Rendering quality as data; the backend reads it when it draws.</summary>
public static class QualitySettings
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal int _level = 2;
        internal string[] Names = ["Low", "Medium", "High"];
        internal int AntiAliasing;
        internal IReadOnlyList<int> AntiAliasingLevels = [2, 4, 8];
        internal int VSyncCount = 1;
        internal int SkinWeights = 4;
    }

    private static Statics S => EngineState.Current.Quality;

    private static int _level { get => S._level; set => S._level = value; }

    public static string[] Names { get => S.Names; set => S.Names = value; }

    public static int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Math.Max(0, Names.Length - 1));
    }

    public static int GetQualityLevel() => Level;
    public static void SetQualityLevel(int level) => Level = level;

    /// <summary>Multisample count: 0, 2, 4 or 8.</summary>
    public static int AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    /// <summary>The multisample counts the window can be made with (besides none), smallest first; the backend sets them.</summary>
    public static IReadOnlyList<int> AntiAliasingLevels { get => S.AntiAliasingLevels; set => S.AntiAliasingLevels = value ?? []; }
    /// <summary>0 off, 1 every vertical blank, 2 every second one.</summary>
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
    /// <summary>Bone weights per vertex used for skinned meshes.</summary>
    public static int SkinWeights { get => S.SkinWeights; set => S.SkinWeights = value; }
}

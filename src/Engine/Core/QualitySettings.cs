namespace Engine.Core;

/// <summary>Rendering quality as data; the backend reads it when it draws.</summary>
public static class QualitySettings
{
    private static int _level = 2;

    public static string[] Names { get; set; } = ["Low", "Medium", "High"];

    public static int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Math.Max(0, Names.Length - 1));
    }

    public static int GetQualityLevel() => Level;
    public static void SetQualityLevel(int level) => Level = level;

    /// <summary>Multisample count: 0, 2, 4 or 8.</summary>
    public static int AntiAliasing { get; set; }
    /// <summary>0 off, 1 every vertical blank, 2 every second one.</summary>
    public static int VSyncCount { get; set; } = 1;
    /// <summary>Bone weights per vertex used for skinned meshes.</summary>
    public static int SkinWeights { get; set; } = 4;

    internal static void Reset()
    {
        Names = ["Low", "Medium", "High"];
        _level = 2; AntiAliasing = 0; VSyncCount = 1; SkinWeights = 4;
    }
}

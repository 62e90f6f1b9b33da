using Client.Platform;

namespace Client.Common.Extensions;

public static class ExtendedArray
{
    /// <summary>array[index], or defaultValue for a null array or (with one debug line) a bad index.</summary>
    public static T Get<T>(this T[]? array, int index, T defaultValue)
    {
        if (array == null) return defaultValue;
        if (index < 0 || index >= array.Length)
        {
            PlatformInterfaceOrNull()?.DebugLog("index out of range", []);
            return defaultValue;
        }
        return array[index];
    }

    public static T? Get<T>(this T[]? array, int index) => Get(array, index, default(T)!);

    /// <summary>The same array when the size is unchanged; otherwise a copy with the kept prefix.</summary>
    public static T[] Resize<T>(this T[]? array, int newSize)
    {
        if (array == null) return new T[newSize];
        if (newSize == array.Length) return array;
        var result = new T[newSize];
        Array.Copy(array, result, Math.Min(array.Length, newSize));
        return result;
    }

    private static PlatformInterface? PlatformInterfaceOrNull() => PlatformInterface.Instance;
}

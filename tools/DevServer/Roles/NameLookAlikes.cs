using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace DevServer.Roles;

/// <summary>
/// Which names look alike and which characters do not show, from the Unicode data the platform's
/// ICU carries (the library .NET's globalization runs on): the confusable skeletons of Unicode's
/// security mechanisms and the Default_Ignorable_Code_Point property. Two names look alike when their
/// keys are equal: the skeleton, without the marks laid over letters ("ł" is "l" and a stroke), in
/// lower case, skeletoned again. Without ICU (logged once) the key is the case-folded name without
/// marks, and every format character and mark counts as invisible.
/// </summary>
public static unsafe class NameLookAlikes
{
    private const int DefaultIgnorableProperty = 5; // UCHAR_DEFAULT_IGNORABLE_CODE_POINT
    private const int BufferOverflow = 15; // U_BUFFER_OVERFLOW_ERROR

    private static readonly Icu? Lib = Icu.Load();
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);

    /// <summary>Whether the ICU data is in use (false: the plain fallback).</summary>
    public static bool FromUnicodeData => Lib != null;

    /// <summary>True for a code point that draws nothing: default-ignorable (joiners, fillers, variation selectors, ...).</summary>
    public static bool IsInvisible(int codePoint)
    {
        if (Lib != null) return Lib.HasBinaryProperty(codePoint, DefaultIgnorableProperty) != 0;
        var cat = CharUnicodeInfo.GetUnicodeCategory(codePoint);
        return cat is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>The look-alike key of a name: equal keys, names a reader cannot tell apart.</summary>
    public static string Key(string name)
    {
        lock (Gate)
        {
            if (Keys.TryGetValue(name, out var known)) return known;
            var key = Skeleton(WithoutMarks(Skeleton(name)).ToLowerInvariant());
            if (Keys.Count >= 10_000) Keys.Clear();
            Keys[name] = key;
            return key;
        }
    }

    private static string WithoutMarks(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s.Normalize(NormalizationForm.FormD))
            if (CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) sb.Append(c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    private static string Skeleton(string s)
    {
        if (Lib == null || s.Length == 0) return s;
        Span<char> buffer = stackalloc char[Math.Min(4 * s.Length + 16, 1024)];
        fixed (char* src = s)
        {
            int err = 0;
            int n;
            fixed (char* dst = buffer) n = Lib.GetSkeleton(Lib.Checker, 0, src, s.Length, dst, buffer.Length, &err);
            if (err == BufferOverflow && n > 0)
            {
                var big = new char[n];
                err = 0;
                fixed (char* dst = big) n = Lib.GetSkeleton(Lib.Checker, 0, src, s.Length, dst, big.Length, &err);
                return err > 0 ? s : new string(big, 0, n);
            }
            return err > 0 ? s : new string(buffer[..n]);
        }
    }

    private sealed class Icu
    {
        public IntPtr Checker;
        public delegate* unmanaged[Cdecl]<IntPtr, uint, char*, int, char*, int, int*, int> GetSkeleton;
        public delegate* unmanaged[Cdecl]<int, int, sbyte> HasBinaryProperty;

        // The platform's ICU: its libraries carry the version in their file names and (usually) in
        // every symbol name ("uspoof_open_72").
        public static Icu? Load()
        {
            try
            {
                foreach (var (i18n, uc, suffix) in Candidates())
                {
                    if (!NativeLibrary.TryLoad(i18n, out var hi18n) || !NativeLibrary.TryLoad(uc, out var huc)) continue;
                    foreach (var sfx in new[] { suffix, "" })
                    {
                        if (!NativeLibrary.TryGetExport(hi18n, "uspoof_open" + sfx, out var open)
                            || !NativeLibrary.TryGetExport(hi18n, "uspoof_getSkeleton" + sfx, out var skeleton)
                            || !NativeLibrary.TryGetExport(huc, "u_hasBinaryProperty" + sfx, out var property)) continue;
                        int err = 0;
                        var checker = ((delegate* unmanaged[Cdecl]<int*, IntPtr>)open)(&err);
                        if (err > 0 || checker == IntPtr.Zero) continue;
                        return new Icu
                        {
                            Checker = checker,
                            GetSkeleton = (delegate* unmanaged[Cdecl]<IntPtr, uint, char*, int, char*, int, int*, int>)skeleton,
                            HasBinaryProperty = (delegate* unmanaged[Cdecl]<int, int, sbyte>)property,
                        };
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
            }
            Logging.LimitedLog.Shared.Write("DevServer: the platform's ICU is not found; look-alike names are compared without case and marks only");
            return null;
        }

        private static IEnumerable<(string I18n, string Uc, string Suffix)> Candidates()
        {
            if (OperatingSystem.IsWindows())
            {
                yield return ("icu.dll", "icu.dll", "");
                yield break;
            }
            if (Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE") is { Length: > 0 } v)
                yield return ($"libicui18n.so.{v}", $"libicuuc.so.{v}", "_" + v.Split('.')[0]);
            bool mac = OperatingSystem.IsMacOS();
            for (int major = 90; major >= 50; major--)
                yield return mac ? ($"libicui18n.{major}.dylib", $"libicuuc.{major}.dylib", "_" + major)
                    : ($"libicui18n.so.{major}", $"libicuuc.so.{major}", "_" + major);
        }
    }
}

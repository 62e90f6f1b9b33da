namespace Client.Common.Extensions;

public static class ExtendedString
{
    /// <summary>
    /// Digits with at most one "." that is not last and a "-" only at the start: "12", "-3", ".5",
    /// "-" are numbers; "", ".", "5.", "1.2.3", "1-2", "+1" are not.
    /// </summary>
    public static bool IsNumber(this string s)
    {
        if (s.Length == 0) return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= '0' and <= '9') continue;
            if (c == '-' && i == 0) continue;
            if (c == '.' && i < s.Length - 1 && s.IndexOf('.', i + 1) < 0) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Prefix test over the first min(len, s.Length) characters: a text shorter than the prefix
    /// matches when it begins the prefix ("np" against "npc"); an empty text never matches.
    /// </summary>
    public static bool Compare(this string s, string prefix, int len)
    {
        if (s.Length == 0) return false;
        int n = Math.Min(len, s.Length);
        if (n <= 0) return true;
        return string.CompareOrdinal(s, 0, prefix, 0, n) == 0;
    }

    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);
}

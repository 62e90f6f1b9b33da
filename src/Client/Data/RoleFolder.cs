using System.Text;

namespace Client.Data;

/// <summary>
/// The folder name of a role's own settings under "config/" (item filter, settings, shouts). Role
/// names come from the server, and paths are lower-cased on their way to the file system, so the
/// name is encoded rather than used as it stands:
/// <list type="bullet">
/// <item>"a".."z", "0".."9" and the CJK ideographs (U+3400..U+4DBF, U+4E00..U+9FFF) stay as they are:
/// they have no case and no other normalised form;</item>
/// <item>every other UTF-16 unit (capitals, "_", ".", "/", "\", blanks, other scripts) becomes "_"
/// and its four lower-case hexadecimal digits, so "Ann" is "_0041nn" and "ann" stays "ann";</item>
/// <item>a result that a desktop system reserves as a device name ("con", "nul", "com1" ...) has its
/// first letter escaped; the empty name is "_".</item>
/// </list>
/// The result is lower-case, holds no separator and no ".", and different names always give
/// different folders, also on file systems that ignore case.
/// </summary>
public static class RoleFolder
{
    private static readonly string[] ReservedNames =
    [
        "con", "prn", "aux", "nul",
        "com0", "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt0", "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    ];

    /// <summary>The encoded folder name of a role (see the class notes).</summary>
    public static string For(string? roleName)
    {
        if (string.IsNullOrEmpty(roleName)) return "_";
        bool escapeFirst = Array.IndexOf(ReservedNames, roleName) >= 0;
        var sb = new StringBuilder(roleName.Length + 8);
        for (int i = 0; i < roleName.Length; i++)
        {
            char c = roleName[i];
            if (IsKept(c) && !(i == 0 && escapeFirst)) sb.Append(c);
            else sb.Append('_').Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The role's folder below "config/", with a trailing "/": "config/{encoded}/".</summary>
    public static string ConfigPath(string? roleName) => "config/" + For(roleName) + "/";

    private static bool IsKept(char c) =>
        c is >= 'a' and <= 'z' or >= '0' and <= '9' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF';
}

namespace Client.UI;

/// <summary>
/// Makes text that came from the server or another player (role names, head titles, chat, notices)
/// safe to show in a label or to join into label markup: every "[" that could open a colour, style
/// or link tag gets a zero-width space after it, so "[ff0000]" or "[url=...]" prints as typed instead
/// of faking system colours or links, and control characters (line breaks, tabs, escapes) are
/// dropped, so a name cannot fake a line of its own. Emoji codes ("[#name]") are left alone, since
/// players may send them; a "[#" can never open a markup tag. Every label that shows such text goes
/// through here.
/// </summary>
public static class ChatMarkup
{
    /// <summary>Inserted after a player's "[": draws nothing and breaks the tag.</summary>
    public const char Breaker = '\u200B';

    public static string EscapePlayerText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int breaks = 0, dropped = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i])) dropped++;
            else if (NeedsBreak(text, i)) breaks++;
        }
        if (breaks == 0 && dropped == 0) return text;
        return string.Create(text.Length + breaks - dropped, text, static (span, src) =>
        {
            int o = 0;
            for (int i = 0; i < src.Length; i++)
            {
                if (char.IsControl(src[i])) continue;
                span[o++] = src[i];
                if (NeedsBreak(src, i)) span[o++] = Breaker;
            }
        });
    }

    private static bool NeedsBreak(string s, int i) => s[i] == '[' && (i + 1 >= s.Length || s[i + 1] != '#');
}

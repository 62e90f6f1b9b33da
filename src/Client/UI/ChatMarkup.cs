namespace Client.UI;

/// <summary>
/// Makes text typed by another player safe to join into label markup: every "[" that could open a
/// colour, style or link tag gets a zero-width space after it, so "[ff0000]" or "[url=...]" from a
/// player prints as typed instead of faking system colours or links. Emoji codes ("[#name]") are
/// left alone, since players may send them; a "[#" can never open a markup tag.
/// </summary>
public static class ChatMarkup
{
    /// <summary>Inserted after a player's "[": draws nothing and breaks the tag.</summary>
    public const char Breaker = '\u200B';

    public static string EscapePlayerText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int n = 0;
        for (int i = 0; i < text.Length; i++) if (NeedsBreak(text, i)) n++;
        if (n == 0) return text;
        return string.Create(text.Length + n, text, static (span, src) =>
        {
            int o = 0;
            for (int i = 0; i < src.Length; i++)
            {
                span[o++] = src[i];
                if (NeedsBreak(src, i)) span[o++] = Breaker;
            }
        });
    }

    private static bool NeedsBreak(string s, int i) => s[i] == '[' && (i + 1 >= s.Length || s[i + 1] != '#');
}

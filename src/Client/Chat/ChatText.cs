using System.Text;
using Client.UI;

namespace Client.Chat;

/// <summary>
/// Turns a line that carries another player's text into markup that is safe to draw. The server
/// writes its own sender link first ("[url=ks" name "]" name "[/url]"); that link stays live, with the
/// name escaped. Everything after it is the player's text and is escaped as a whole (colours, url
/// links, styles, control characters), except item links of the exact form the chat box writes
/// ("[url=te" digits "][" plain name "][/url]"): they stay clickable. The number is an item's serial,
/// never a type id: what the client knows of that serial (the item the server described for it, the
/// player's own item) names and colours the link, so a described iron sword never reads as a
/// legendary one; a serial it knows nothing of (another player's, before a click) shows the link's
/// own plain name, uncoloured. Overlong text is cut.
/// </summary>
public static class ChatText
{
    /// <summary>The longest player text kept in a line, in UTF-16 units; the input takes 198.</summary>
    public const int MaxPlayerText = 512;
    /// <summary>The longest role name in a sender link.</summary>
    public const int MaxName = 32;
    private const int MaxItemName = 48;
    private const string SenderOpen = "[url=ks", LinkClose = "[/url]", ItemOpen = "[url=te";

    /// <summary>A player line: the server's sender link (if first) kept live, the rest escaped with item links kept.</summary>
    public static string PlayerLine(string? content)
    {
        if (string.IsNullOrEmpty(content)) return "";
        var sb = new StringBuilder(Math.Min(content.Length, MaxPlayerText) + 32);
        int rest = 0;
        if (TrySender(content, out var name, out int end))
        {
            var shown = ChatMarkup.EscapePlayerText(name);
            sb.Append(SenderOpen).Append(shown).Append(']').Append(shown).Append(LinkClose);
            rest = end;
        }
        var text = content.AsSpan(rest);
        if (text.Length > MaxPlayerText) text = text[..MaxPlayerText];
        AppendWithItemLinks(sb, text.ToString());
        return sb.ToString();
    }

    /// <summary>Reads "[url=ks" name "]" name "[/url]" at the start; the name plain (no brackets, no control characters).</summary>
    internal static bool TrySender(string s, out string name, out int end)
    {
        name = ""; end = 0;
        if (!s.StartsWith(SenderOpen, StringComparison.Ordinal)) return false;
        int close = s.IndexOf(']', SenderOpen.Length);
        if (close < 0 || close - SenderOpen.Length > MaxName) return false;
        var n = s.Substring(SenderOpen.Length, close - SenderOpen.Length);
        if (!IsPlain(n)) return false;
        var tail = n + LinkClose;
        if (string.CompareOrdinal(s, close + 1, tail, 0, tail.Length) != 0) return false;
        name = n;
        end = close + 1 + tail.Length;
        return true;
    }

    private static bool IsPlain(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return false;
        foreach (var c in s) if (c is '[' or ']' || char.IsControl(c)) return false;
        return true;
    }

    private static void AppendWithItemLinks(StringBuilder sb, string text)
    {
        int from = 0;
        for (int i = text.IndexOf(ItemOpen, StringComparison.Ordinal); i >= 0; i = text.IndexOf(ItemOpen, i + 1, StringComparison.Ordinal))
        {
            if (!TryItemLink(text, i, out int end, out int key, out string name)) continue;
            sb.Append(ChatMarkup.EscapePlayerText(text[from..i]));
            AppendItemLink(sb, key, name);
            from = end;
            i = end - 1;
        }
        sb.Append(ChatMarkup.EscapePlayerText(text[from..]));
    }

    /// <summary>The text a link shows when neither the client nor the link names its item (a click asks the server).</summary>
    public const string UnknownItemName = "?";

    // The link of a number, named and coloured by what the client knows of it.
    private static void AppendItemLink(StringBuilder sb, int key, string linkName)
    {
        var (name, quality) = Describe(key, linkName);
        string link = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ItemOpen}{key}][{Strip(name)}]{LinkClose}");
        string colour = quality is { } q ? Item.ItemMgr.GetItemColor(q) : "";
        if (colour.Length == 6) sb.Append('[').Append(colour).Append(']').Append(link).Append("[-]");
        else sb.Append(link);
    }

    /// <summary>
    /// What the client knows of an item link's serial: the record the server sent for it, else the
    /// local player's own item of that serial; its name and quality. Else the name the link carries,
    /// with no quality: the line says no more than that. The item table is never asked by the
    /// number: in a realm past a few thousand serials another player's serial is some type's id.
    /// </summary>
    internal static (string Name, EItemQuality? Quality) Describe(int key, string? linkName = null)
    {
        var protos = Data.ItemProtoData.Instance;
        if (ChatShowItemEquip.Instance.FindEquipData(key) is { } shown && protos.FindItemProto(shown.TypeID) is { } shownProto)
            return (Item.ItemMgr.GetItemName(shown, shownProto), shown.Quality);
        if (World.WorldSession.Existing?.ItemMgr is { } items)
            foreach (var type in OwnContainers)
                if (items.GetConItemByID(type, key) is { Proto: { } ownProto } own)
                    return (Item.ItemMgr.GetItemName(own.Data, ownProto), own.Data.Quality);
        return (string.IsNullOrEmpty(linkName) ? UnknownItemName : linkName, null);
    }

    private static readonly EItemConType[] OwnContainers = [EItemConType.Bag, EItemConType.Equip, EItemConType.RoleWare];

    // "[url=te" 1-10 digits "][" plain name "][/url]"
    private static bool TryItemLink(string s, int at, out int end, out int key, out string name)
    {
        end = 0; key = 0; name = "";
        int p = at + ItemOpen.Length, d = p;
        while (d < s.Length && d - p < 10 && char.IsAsciiDigit(s[d])) d++;
        if (d == p || !int.TryParse(s.AsSpan(p, d - p), out key)) return false;
        if (string.CompareOrdinal(s, d, "][", 0, 2) != 0) return false;
        int nameStart = d + 2, close = s.IndexOf(']', nameStart);
        if (close < 0 || close - nameStart > MaxItemName || !IsPlain(s.AsSpan(nameStart, close - nameStart))) return false;
        if (string.CompareOrdinal(s, close + 1, LinkClose, 0, LinkClose.Length) != 0) return false;
        end = close + 1 + LinkClose.Length;
        name = s.Substring(nameStart, close - nameStart);
        return true;
    }

    /// <summary>
    /// What a speech bubble shows of a player's line: the text after the sender link, its exact item
    /// links as the names the client knows for them. Still raw: the bubble escapes it.
    /// </summary>
    public static string BubbleText(string? content)
    {
        if (string.IsNullOrEmpty(content)) return "";
        var text = content.AsSpan();
        if (TrySender(content, out _, out int end))
        {
            text = text[end..].TrimStart();
            if (text.StartsWith(":")) text = text[1..].TrimStart();
        }
        if (text.Length > MaxPlayerText) text = text[..MaxPlayerText];
        var s = text.ToString();
        var sb = new StringBuilder(s.Length);
        int from = 0;
        for (int i = s.IndexOf(ItemOpen, StringComparison.Ordinal); i >= 0; i = s.IndexOf(ItemOpen, i + 1, StringComparison.Ordinal))
        {
            if (!TryItemLink(s, i, out int linkEnd, out int key, out string name)) continue;
            sb.Append(s, from, i - from).Append('[').Append(Strip(Describe(key, name).Name)).Append(']');
            from = linkEnd;
            i = linkEnd - 1;
        }
        return sb.Append(s, from, s.Length - from).ToString();
    }

    /// <summary>The item link the chat box writes for an item.</summary>
    public static string ItemLink(int serial, string name) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[url=te{serial}][{Strip(name)}][/url]");

    /// <summary>The position link the chat box writes; x and z truncated toward zero.</summary>
    public static string PositionLink(int mapId, float x, float z)
    {
        int ix = (int)x, iz = (int)z;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[url=mp{mapId}_{ix}_{iz}][{ix}:{iz}][/url]");
    }

    // An item name with brackets or control characters would break its own link.
    private static string Strip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "?";
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) if (c is not '[' and not ']' && !char.IsControl(c)) sb.Append(c);
        return sb.Length == 0 ? "?" : sb.ToString();
    }
}

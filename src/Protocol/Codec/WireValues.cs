namespace Protocol.Codec;

/// <summary>
/// Values both ends compute the same way: the text checksum and the packed time word that records
/// carry. The client's helpers and the development server read them from here.
/// </summary>
public static class WireValues
{
    /// <summary>MSB-first remainder table of the polynomial 0x04C11DB7.</summary>
    public static readonly uint[] Crc32Table = BuildCrc32Table();

    private static uint[] BuildCrc32Table()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++)
                r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>
    /// The checksum the server computes over the same UTF-16LE bytes (names, safe codes, hotkey
    /// descriptions). The first four bytes are loaded as they are and no zero bytes are fed at the
    /// end, so it is not the usual CRC-32: one or two characters come out as their own bytes.
    /// </summary>
    public static uint CRC32(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        uint r = (uint)(text[0] & 0xFF) << 24 | (uint)(text[0] >> 8) << 16;
        int next = 1; // next code unit; each feeds its low byte, then its high byte
        if (text.Length >= 2)
        {
            r |= (uint)(text[1] & 0xFF) << 8 | (uint)(text[1] >> 8);
            next = 2;
        }
        r = ~r;
        var table = Crc32Table;
        for (int i = next; i < text.Length; i++)
        {
            char c = text[i];
            r = table[r >> 24] ^ ((r << 8) | (uint)(c & 0xFF));
            r = table[r >> 24] ^ ((r << 8) | (uint)(c >> 8));
        }
        return ~r;
    }

    private const uint NoTimeLimit = 1054528; // 0x00101740: words up to here mean "no time"
    private static readonly DateTime NoTime = new(2000, 1, 1, 0, 0, 0);

    /// <summary>Packs a calendar time into the server's 32-bit word (year - 2000 in the top 6 bits).</summary>
    public static uint TimeWord(DateTime time) =>
        (uint)((time.Year - 2000) & 0x3F) << 26
        | (uint)time.Month << 22
        | (uint)time.Day << 17
        | (uint)time.Hour << 12
        | (uint)time.Minute << 6
        | (uint)time.Second;

    /// <summary>
    /// Unpacks the server's time word. Small words (0 included) mean no time and give 1 January 2000;
    /// so does a word whose fields form no valid date, rather than failing on what the server sent.
    /// </summary>
    public static DateTime FromTimeWord(uint word)
    {
        if (word <= NoTimeLimit) return NoTime;
        int year = (int)(word >> 26) + 2000;
        int month = (int)(word >> 22 & 0xF);
        int day = (int)(word >> 17 & 0x1F);
        int hour = (int)(word >> 12 & 0x1F);
        int minute = (int)(word >> 6 & 0x3F);
        int second = (int)(word & 0x3F);
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
            return NoTime;
        return new DateTime(year, month, day, hour, minute, second);
    }
}

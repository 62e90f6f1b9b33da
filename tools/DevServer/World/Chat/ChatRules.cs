namespace DevServer.World.Chat;

/// <summary>
/// How the server reads a typed chat line and how fast a role may talk. The prefixes are the
/// client's: "!" world, "!!" guild, the private command with a name, the team command.
/// </summary>
public sealed class ChatRules
{
    public string PrivateCommand = "/w";
    public string TeamCommand = "/t";
    public string WhoCommand = "/who";
    /// <summary>Lines a role may send within <see cref="WindowTicks"/>; more are refused.</summary>
    public int LinesPerWindow = 5;
    public int WindowTicks = 30;
    /// <summary>The longest line relayed, in UTF-16 units; the client's input takes 198.</summary>
    public int MaxLength = 400;
    /// <summary>Private partners remembered per role.</summary>
    public int MaxPartners = 10;
    /// <summary>
    /// The captions of the paid broadcast's kinds 0, 1 and 2 as the client's window writes them after
    /// "@" (its text table's "CastState0" to "CastState2").
    /// </summary>
    public string[] CastCaptions = ["Broadcast", "Grand broadcast", "Realm broadcast"];
    /// <summary>How long a broadcast stays on the chat box's labels, in seconds.</summary>
    public int CastSeconds = 30;
    /// <summary>The realm's own notice runs across everyone's screen this often (3,000 ticks: five minutes); 0 never.</summary>
    public long NoticeEveryTicks = 3000;
    public string NoticeText = "Welcome to the realm! Be kind to each other, and report anyone who is not.";

    public const string TooFast = "You are speaking too fast; wait a moment.";
    public const string TooLong = "That message is too long.";
    public const string NoGuild = "You are not in a guild.";
    public const string NoTeam = "You are not in a team.";
    public const string NoName = "Type a name after {0}, then the message.";
    public const string Unknown = "No player named {0} is in the world.";
    public const string Refused = "{0} does not take your private lines.";
    public const string NoCast = "Write the broadcast's text after its kind.";
    public const string NoCastItem = "You have no broadcast item of that kind.";

    /// <summary>The channel, the text after the prefix and, for a private line, the name.</summary>
    public (ChatChannel Channel, string Text, string Name) Read(string line)
    {
        if (line.StartsWith("!!", StringComparison.Ordinal)) return (ChatChannel.Guild, line[2..], "");
        if (line.StartsWith('!')) return (ChatChannel.World, line[1..], "");
        if (line.StartsWith('@'))
        {
            // "@" caption " " text; a caption may hold blanks, so the longest one that fits is taken.
            // A line that names no broadcast kind is said nearby, as typed.
            foreach (var caption in CastCaptions.OrderByDescending(c => c.Length))
                if (line.Length > caption.Length + 1 && string.CompareOrdinal(line, 1, caption, 0, caption.Length) == 0 && line[caption.Length + 1] == ' ')
                    return (ChatChannel.Broadcast, line[(caption.Length + 2)..], caption);
        }
        if (IsCommand(line, WhoCommand)) return (ChatChannel.Who, "", "");
        if (IsCommand(line, TeamCommand)) return (ChatChannel.Team, line[(TeamCommand.Length + 1)..], "");
        if (IsCommand(line, PrivateCommand))
        {
            var rest = line[(PrivateCommand.Length + 1)..];
            int blank = rest.IndexOf(' ');
            return blank < 0 ? (ChatChannel.Private, "", rest) : (ChatChannel.Private, rest[(blank + 1)..], rest[..blank]);
        }
        return (ChatChannel.Nearby, line, "");
    }

    private static bool IsCommand(string line, string cmd) =>
        line.StartsWith(cmd, StringComparison.Ordinal) && (line.Length == cmd.Length || line[cmd.Length] == ' ');

    /// <summary>A name as the server writes it into its own text: without brackets or control characters, cut to 32.</summary>
    public static string Plain(string name, int max = 32)
    {
        var chars = name.Where(c => c is not '[' and not ']' && !char.IsControl(c)).Take(max).ToArray();
        return new string(chars);
    }

    /// <summary>The server's sender link that starts a player's line.</summary>
    public static string SenderLink(string name) => "[url=ks" + name + "]" + name + "[/url]";
}

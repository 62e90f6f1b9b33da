using Client.Login;

namespace Client.Chat;

/// <summary>
/// How a chat line looks and where it goes: the colour tags by colour byte, the channel colours and
/// labels, the channel a colour byte stands for, and the per-role setting that mutes a channel.
/// </summary>
public static class ChatColors
{
    /// <summary>Colour 255 means "no colour of its own": the channel decides.</summary>
    public const byte ChannelColor = 255;
    public const byte SendMail = 4, GetMail = 5, Ally = 6, Friend = 7, Troop = 8, Shout = 1, System = 2, Notice = 3;
    private const string Fallback = "[e0f7ff]";

    private static readonly string[] s_tags =
    [
        "[ffffff]", "[ffff50]", "[fcfcfc]", "[f8f800]", "[a8a800]", "[cccc00]", "[a2fcd3]", "[22b14c]", "[e39055]", "[ffff80]",
        Fallback, Fallback, Fallback, Fallback, Fallback, Fallback, Fallback, Fallback, Fallback, Fallback,
        "[ac9986]", "[d0b8a8]", "[f8e8d8]", "[f8e8a8]", "[ffdead]", "[f7f77b]", "[fddc00]", "[ffc045]", "[c9ce37]", "[caff00]",
        "[64ff8b]", "[f0b8ff]", "[ff88be]", Fallback, Fallback, Fallback, Fallback, Fallback, Fallback, Fallback,
        "[f3676f]",
    ];

    /// <summary>The colour tag of a colour byte; above 40 the fallback tag.</summary>
    public static string Tag(byte color) => color < s_tags.Length ? s_tags[color] : Fallback;

    public static string Tag(ESendChatChannel channel) => Tag(channel switch
    {
        ESendChatChannel.World => 1,
        ESendChatChannel.Pvt => 4,
        ESendChatChannel.Guild => 6,
        ESendChatChannel.Cast => 28,
        _ => 0,
    });

    /// <summary>The string-table key of the label shown before a line of the channel; null for none.</summary>
    public static string? LabelKey(ESendChatChannel channel) => channel switch
    {
        ESendChatChannel.Current => "ChatShow_Current",
        ESendChatChannel.Pvt => "ChatShow_Pvt",
        ESendChatChannel.Guild => "ChatShow_Guild",
        ESendChatChannel.Team => "ChatShow_Troop",
        ESendChatChannel.Cast => "ChatShow_Cast",
        _ => null,
    };

    /// <summary>The channel a colour byte of its own stands for.</summary>
    public static ESendChatChannel ChannelOf(byte color) => color switch
    {
        SendMail or GetMail or Friend => ESendChatChannel.Pvt,
        Ally => ESendChatChannel.Guild,
        Troop => ESendChatChannel.Team,
        >= 20 and <= 30 => ESendChatChannel.World,
        _ => ESendChatChannel.System,
    };

    /// <summary>The role setting that drops the channel's lines while set; null for a channel never muted.</summary>
    public static EAutoHandSettings? Mute(ESendChatChannel channel) => channel switch
    {
        ESendChatChannel.World => EAutoHandSettings.DisableShoutChat,
        ESendChatChannel.Pvt => EAutoHandSettings.DisablePrivatelyChat,
        ESendChatChannel.Guild => EAutoHandSettings.DisableGuildChat,
        ESendChatChannel.Cast or ESendChatChannel.System => EAutoHandSettings.DisableNoticeChat,
        _ => null,
    };
}

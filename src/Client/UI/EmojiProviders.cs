using Client.Platform;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The two emoji providers of the run: chat lines and head titles draw from the atlas "UI-emoji",
/// tooltips and item texts from "UI-tip". Start-up loads them once; the chat label picks up Chat.
/// </summary>
public static class EmojiProviders
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal EmojiProvider? Chat;
        internal EmojiProvider? Tips;
    }

    private static Statics S => ClientContext.Current.Emoji;

    public const string ChatAtlasName = "UI-emoji";
    public const string TipsAtlasName = "UI-tip";

    public static EmojiProvider? Chat { get => S.Chat; set => S.Chat = value; }
    public static EmojiProvider? Tips { get => S.Tips; set => S.Tips = value; }

    /// <summary>Builds both providers over the atlases found by name; a missing atlas is logged and leaves its provider unset.</summary>
    public static void Load()
    {
        Chat = Create(ChatAtlasName);
        Tips = Create(TipsAtlasName);
    }

    private static EmojiProvider? Create(string atlasName)
    {
        var atlas = UIAtlas.Find(atlasName);
        if (atlas == null)
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", atlasName));
            return null;
        }
        var p = new DefaultEmojiProvider();
        p.Initialize(atlas);
        return p;
    }
}

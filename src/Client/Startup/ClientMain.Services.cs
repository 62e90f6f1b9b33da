using Engine.UI;

namespace Client.Startup;

public sealed partial class ClientMain
{
    /// <summary>
    /// What the start-up asks of the script host and the chat's emoji before those subsystems exist,
    /// and the release of the maps at quit (the world's own steps are the <see cref="IWorldLoop"/>
    /// port, the quest files the table load's). Each stays empty until its owner sets it when it
    /// comes up, so the start-up runs the same with or without them.
    /// </summary>
    public static class WorldServices
    {
        /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
        internal sealed class Statics
        {
            internal Action? MapRelease;
            internal Action? ScriptHostInitialize;
            internal Func<UIAtlas, IEmojiProvider?>? CreateEmojiProvider;
        }

        private static Statics S => ClientContext.Current.WorldServices;

        /// <summary>Frees what the loaded maps no longer use; part of the quit sequence.</summary>
        public static Action? MapRelease { get => S.MapRelease; set => S.MapRelease = value; }
        /// <summary>Starts the script host (its shared definitions and the quest descriptions).</summary>
        public static Action? ScriptHostInitialize { get => S.ScriptHostInitialize; set => S.ScriptHostInitialize = value; }
        /// <summary>Makes an emoji provider over an atlas (chat and head titles, tooltips).</summary>
        public static Func<UIAtlas, IEmojiProvider?>? CreateEmojiProvider { get => S.CreateEmojiProvider; set => S.CreateEmojiProvider = value; }
    }
}

using Engine.UI;

namespace Client.Startup;

public sealed partial class ClientMain
{
    /// <summary>
    /// What the start-up asks of the world and of the script host before those subsystems exist:
    /// the map manager's per-frame step and its release at quit, the local player's screen quake,
    /// the script host's start and the quest files. Each stays empty until its owner sets it when
    /// it comes up, so the start-up runs the same with or without them.
    /// </summary>
    public static class WorldServices
    {
        /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
        internal sealed class Statics
        {
            internal Action? MapUpdate;
            internal Action? MapRelease;
            internal Action? PlayQuake;
            internal Action? ScriptHostInitialize;
            internal Func<bool>? QuestLoadFromFile;
            internal Action? QuestReset;
            internal Func<UIAtlas, IEmojiProvider?>? CreateEmojiProvider;
        }

        private static Statics S => ClientContext.Current.WorldServices;

        /// <summary>The map manager's per-frame step (area check, fog fade).</summary>
        public static Action? MapUpdate { get => S.MapUpdate; set => S.MapUpdate = value; }
        /// <summary>Frees what the loaded maps no longer use; part of the quit sequence.</summary>
        public static Action? MapRelease { get => S.MapRelease; set => S.MapRelease = value; }
        /// <summary>Starts the local player's screen quake.</summary>
        public static Action? PlayQuake { get => S.PlayQuake; set => S.PlayQuake = value; }
        /// <summary>Starts the script host (its shared definitions and the quest descriptions).</summary>
        public static Action? ScriptHostInitialize { get => S.ScriptHostInitialize; set => S.ScriptHostInitialize = value; }
        /// <summary>Loads the quest files (start-up), and drops them (a table reload).</summary>
        public static Func<bool>? QuestLoadFromFile { get => S.QuestLoadFromFile; set => S.QuestLoadFromFile = value; }
        public static Action? QuestReset { get => S.QuestReset; set => S.QuestReset = value; }
        /// <summary>Makes an emoji provider over an atlas (chat and head titles, tooltips).</summary>
        public static Func<UIAtlas, IEmojiProvider?>? CreateEmojiProvider { get => S.CreateEmojiProvider; set => S.CreateEmojiProvider = value; }
    }
}

using Engine.UI;

namespace Client;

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
        /// <summary>The map manager's per-frame step (area check, fog fade).</summary>
        public static Action? MapUpdate { get; set; }
        /// <summary>Frees what the loaded maps no longer use; part of the quit sequence.</summary>
        public static Action? MapRelease { get; set; }
        /// <summary>Starts the local player's screen quake.</summary>
        public static Action? PlayQuake { get; set; }
        /// <summary>Starts the script host (its shared definitions and the quest descriptions).</summary>
        public static Action? ScriptHostInitialize { get; set; }
        /// <summary>Loads the quest files.</summary>
        public static Func<bool>? QuestLoadFromFile { get; set; }
        /// <summary>Makes an emoji provider over an atlas (chat and head titles, tooltips).</summary>
        public static Func<UIAtlas, IEmojiProvider?>? CreateEmojiProvider { get; set; }

        /// <summary>Empties every hook (tests).</summary>
        public static void Reset()
        {
            MapUpdate = null;
            MapRelease = null;
            PlayQuake = null;
            ScriptHostInitialize = null;
            QuestLoadFromFile = null;
            CreateEmojiProvider = null;
        }
    }
}

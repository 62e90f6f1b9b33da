using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Patcher;
using Client.Platform;
using Client.Roles;
using Client.Startup;
using Client.UI;

namespace Client;

/// <summary>
/// Every piece of the client's process state: the managers, the tables, the two event tables
/// (game events and server messages) and the hooks that subsystems not built yet fill in. Each
/// <c>X.Instance</c> and each static hook reads the current context, so game code keeps its static
/// calls while a fresh client is one object away. The engine's own state is in
/// <see cref="Engine.Core.EngineState"/>; caches that never change once built (record codecs, the
/// cipher tables, the window-class scan) stay process-wide.
/// </summary>
public sealed class ClientContext
{
    private static ClientContext s_process = new();
    private static AsyncLocal<ClientContext?>? s_flow;
    private static int s_tableSlots;

    /// <summary>The context the static facades use.</summary>
    public static ClientContext Current => s_flow is { } flow ? flow.Value ?? s_process : s_process;

    /// <summary>
    /// From now on each asynchronous flow (a test and the threads and tasks it starts) gets its own
    /// context from <see cref="Reset"/> and <see cref="Install"/>; a flow that never installed one uses
    /// the process's. Test assemblies turn this on once so test classes can run side by side.
    /// </summary>
    public static void IsolateFlows() => Interlocked.CompareExchange(ref s_flow, new AsyncLocal<ClientContext?>(), null);

    /// <summary>Makes <paramref name="context"/> current (for this flow when flows are isolated).</summary>
    public static void Install(ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (s_flow is { } flow) flow.Value = context;
        else s_process = context;
    }

    /// <summary>
    /// A fresh context made current: every manager, table, listener and hook starts again from its
    /// first use. Nothing of the old one runs (its objects belong to the engine state it lived in).
    /// </summary>
    public static ClientContext Reset()
    {
        var fresh = new ClientContext();
        Install(fresh);
        return fresh;
    }

    // ---- managers ----
    internal UpdateManager? UpdateManager;
    internal GameFrameMgr? GameFrameMgr;
    internal LauncherString? LauncherString;
    internal GameInputMap? GameInputMap;
    internal CursorMgr? CursorMgr;
    internal SocketInstance? SocketInstance;
    internal SeleRoleMgr? SeleRoleMgr;
    internal GameSet? GameSet;
    internal RoleConfig? RoleConfig;
    internal AudioSys? AudioSys;
    internal AvatarCfg? AvatarCfg;
    internal Script.GameScriptMgr? GameScriptMgr;
    internal Tooltip.TooltipCreator? TooltipCreator;
    internal Chat.ChatShowItemEquip? ChatShowItemEquip;
    internal readonly Tooltip.TooltipFrame.Statics Tooltip = new();
    internal CombatSys.CombatActionChecker? CombatActionChecker;
    internal HeadIconCamera? HeadIconCamera;
    /// <summary>The dungeon instances' manager: kept for the run, so the level last chosen outlives a stay in the world.</summary>
    internal Social.InstanceMgr? InstanceMgr;

    /// <summary>The quest content, loaded at start-up and kept for the whole run.</summary>
    internal Quest.QuestData? QuestData;

    /// <summary>The world's own managers, from entering a role to leaving the world (<see cref="Client.World.WorldSession"/>).</summary>
    internal Client.World.WorldSession? World;

    // ---- tables ----
    internal StringTable? StringTable;
    internal PlayerNameTab? PlayerNameTab;
    internal readonly TableSlots Tables = new();

    /// <summary>A slot in every context's table array, taken once per table type.</summary>
    internal static int NewTableSlot() => Interlocked.Increment(ref s_tableSlots) - 1;

    // ---- event tables ----
    internal readonly TGameMessage.Statics GameEvents = new();
    internal readonly TNetMessage.Statics NetEvents = new();

    // ---- the root, the platform layer, resources, hooks ----
    internal readonly ClientMain.Statics Main = new();
    internal readonly PlatformInterface.Statics Platform = new();
    internal readonly UpdateFrame.Statics Patcher = new();
    internal readonly StartupPacing.Statics StartupPacing = new();
    internal readonly ResMgr.Statics Resources = new();
    /// <summary>The process's ports (<see cref="ClientPorts"/>).</summary>
    internal readonly PortSet Ports = new();
    internal readonly GameFrameMgr.Statics FrameClasses = new();
    internal readonly FrameRoot.Statics FrameRoot = new();
    internal readonly DragDropData.Statics DragDrop = new();
    /// <summary>The frame in which Escape took the focus from a chat input: that Escape is spent.</summary>
    internal int ChatEscapeFrame = -1;
    internal readonly EmojiProviders.Statics Emoji = new();
    internal readonly SlotServices.Statics Slots = new();
    internal readonly AvatarNode.Statics AvatarNodes = new();
    internal readonly StatusListener.Statics StatusNames = new();
    internal readonly Tools.Statics ToolsState = new();
    internal CombatSys.CombatSysUtil? CombatUtil;
    internal readonly Client.Team.TeamSys.Statics TeamMemory = new();
    internal readonly WidgetParts.Statics WidgetParts = new();

    /// <summary>The tables of one context, one slot per table type.</summary>
    internal sealed class TableSlots
    {
        // Room for every table type the client has now; a new type past it grows the array once.
        private object?[] _items = new object?[64];

        public ref object? Get(int slot)
        {
            var items = _items;
            if (slot >= items.Length) items = Grow(slot);
            return ref items[slot];
        }

        private object?[] Grow(int slot)
        {
            lock (this)
            {
                if (slot >= _items.Length)
                {
                    var bigger = new object?[Math.Max(slot + 1, _items.Length * 2)];
                    Array.Copy(_items, bigger, _items.Length);
                    _items = bigger;
                }
                return _items;
            }
        }
    }
}

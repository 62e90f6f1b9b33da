using DevServer.Protocol;
using DevServer.World.Entities;

namespace DevServer.World.Areas;

/// <summary>
/// The one reader of the generic window commands (click, double click, drag, typed text, count
/// answer, the guild tenet's click with its text): each goes to the area that claimed its window class. A class belongs to one area (a second
/// claim fails at start-up); a command for a class no area claims, or that its area does not take, is
/// counted against the player's tick and logged with its cause, and the session goes on.
/// </summary>
public sealed class WindowDispatcher
{
    private static readonly HashSet<Type> s_windowCommands =
        [typeof(tagNC_Click), typeof(tagNC_DBLClick), typeof(tagNC_DragDrop), typeof(tagNC_InputString), typeof(tagNC_SelectItemCount),
            typeof(tagNC_GuildTitle),
         typeof(tagNC_NPCTalk)];

    private readonly Dictionary<WindowClass, WindowClaim> _claims = [];
    private readonly List<Func<PlayerEntity, WindowClass, tagNetCmd, bool>> _guards = [];
    private readonly Func<PlayerEntity, bool> _counted;
    private readonly Action<string> _log;

    /// <param name="counted">Counts one command of the player's tick; false when it is beyond the bound and must not run.</param>
    public WindowDispatcher(Func<PlayerEntity, bool> counted, Action<string> log)
    {
        _counted = counted;
        _log = log;
    }

    public static bool IsWindowCommand(Type record) => s_windowCommands.Contains(record);

    /// <summary>Claims a window class for an area; fails when another area (or this one) holds it already.</summary>
    public WindowClaim Claim(WindowClass window, string area)
    {
        if (_claims.TryGetValue(window, out var had))
            throw new InvalidOperationException($"window class {window} ({(int)window}) is claimed by the {had.Area} area and again by the {area} area; "
                + "a window class belongs to one area");
        var claim = new WindowClaim(window, area);
        _claims[window] = claim;
        return claim;
    }

    /// <summary>The claim of a window class, where another area adds a command its holder does not take; null when unclaimed.</summary>
    public WindowClaim? ClaimOf(WindowClass window) => _claims.GetValueOrDefault(window);

    /// <summary>
    /// Adds a check every window command passes before its area sees it: true refuses the command (the
    /// guard logs and answers it). One guard serves every window, so a rule such as the locked bag is
    /// not repeated in each area an item can leave through.
    /// </summary>
    public void Guard(Func<PlayerEntity, WindowClass, tagNetCmd, bool> refuses) => _guards.Add(refuses);

    /// <summary>The area that holds a window class, or null.</summary>
    public string? AreaOf(WindowClass window) => _claims.TryGetValue(window, out var c) ? c.Area : null;

    /// <summary>Registers the five window commands on the world's registry, each read once and routed here.</summary>
    public void Register(CommandRegistry<PlayerEntity> commands)
    {
        commands.On<tagNC_Click>((p, c) => Route(p, c.Window, c));
        // The tenet travels under the click's id with its text after the click's fields.
        commands.OnVariant<tagNC_Click, tagNC_GuildTitle>(c => c.Window == WindowClass.WINDOW_GUILDTITLE, (p, c) => Route(p, WindowClass.WINDOW_GUILDTITLE, c));
        // What is said to an NPC travels the same way, with the dialogue's text.
        commands.OnVariant<tagNC_Click, tagNC_NPCTalk>(c => c.Window == WindowClass.WINDOW_NPCTRADE, (p, c) => Route(p, WindowClass.WINDOW_NPCTRADE, c));
        commands.On<tagNC_DBLClick>((p, c) => Route(p, c.Window, c));
        commands.On<tagNC_DragDrop>((p, c) => Route(p, WindowOf(c), c));
        commands.On<tagNC_InputString>((p, c) => Route(p, WindowOf(c.dwTypeID), c));
        commands.On<tagNC_SelectItemCount>((p, c) => Route(p, CountWindow(p, c), c));
    }

    /// <summary>
    /// The window a drag belongs to: the one it was dropped on, unless that is the bag; a drag into the
    /// bag belongs to the window it came from (the warehouse, the shop, the equipment).
    /// </summary>
    public static WindowClass WindowOf(tagNC_DragDrop d) => d.DestWindow == WindowClass.WINDOW_ITEMS ? d.SourWindow : d.DestWindow;

    /// <summary>The window that asks for each kind of typed text; none for a kind no window sends.</summary>
    public static WindowClass WindowOf(TInputString kind) => kind switch
    {
        TInputString.INPUTSTRING_CHANGENAME => WindowClass.WINDOW_ROLEDATA,
        TInputString.INPUTSTRING_ITEMLOCK or TInputString.INPUTSTRING_UNITEMLOCK => WindowClass.WINDOW_ITEMLOCK,
        TInputString.INPUTSTRING_CREATEGUILDNAME => WindowClass.WINDOW_GUILDMAKE,
        _ => WindowClass.WINDOW_NONE,
    };

    /// <summary>The window of a count's drag action; none for an action no window asks a count for.</summary>
    public static WindowClass WindowOfDragAction(int action) => action switch
    {
        DragAction.DRAGACTION_DROPITEM => WindowClass.WINDOW_SCREEN,
        DragAction.DRAGACTION_ADDEXCHANGEITEM => WindowClass.WINDOW_EXCHANGE,
        DragAction.DRAGACTION_FROMITEMTOLOG or DragAction.DRAGACTION_FROMLOGTOITEM => WindowClass.WINDOW_ITEMLOG,
        DragAction.DRAGACTION_FROMTRADE or DragAction.DRAGACTION_TOTRADE => WindowClass.WINDOW_NPCTRADE,
        DragAction.DRAGACTION_FROMITEMTOMAKE or DragAction.DRAGACTION_FROMMAKETOITEM => WindowClass.WINDOW_MAKEITEM,
        DragAction.DRAGACTION_FROMITEMTOTASKLOG or DragAction.DRAGACTION_FROMTASKLOGTOITEM => WindowClass.WINDOW_QUESTLIST,
        _ => WindowClass.WINDOW_NONE,
    };

    /// <summary>
    /// Notes that the player was asked for a count by a window's area (it sends the prompt itself). A
    /// cancelled count comes back with every field zero, so it goes to the window that asked last.
    /// </summary>
    public void CountAsked(PlayerEntity p, WindowClass window) => p.Parts.GetOrAttach<CountPrompt>().Window = window;

    /// <summary>Forgets what the player was asked, when it leaves the world.</summary>
    public void Forget(PlayerEntity p) => p.Parts.Detach<CountPrompt>();

    private WindowClass CountWindow(PlayerEntity p, tagNC_SelectItemCount c)
    {
        var window = WindowOfDragAction(c.TypeID);
        if (window == WindowClass.WINDOW_NONE && c.TypeID == DragAction.DRAGACTION_NONE && p.Parts.Find<CountPrompt>() is { } asked) window = asked.Window;
        p.Parts.Detach<CountPrompt>();
        return window;
    }

    private void Route<T>(PlayerEntity p, WindowClass window, T command) where T : tagNetCmd
    {
        var claim = _claims.GetValueOrDefault(window);
        if (claim?.Of(typeof(T)) is { } h)
        {
            if (!h.OwnBound && !_counted(p)) return;
            foreach (var refuses in _guards) if (refuses(p, window, command)) return;
            ((Action<PlayerEntity, T>)h.Action)(p, command);
            return;
        }
        if (!_counted(p)) return;
        var id = RecordCatalogue.CommandOf(typeof(T));
        _log(claim == null
            ? $"role {p.Id} sent {id} ({(int)id}) for window {(int)window}, which no area claims; ignored"
            : $"role {p.Id} sent {id} ({(int)id}) for window {(int)window}, which the {claim.Area} area does not take; ignored");
    }
}

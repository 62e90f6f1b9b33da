using DevServer.Protocol;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Wire;

namespace DevServer.World.Simulation;

public sealed partial class GameWorld
{
    /// <summary>
    /// The world's commands: one line per command record, its handler run inside the tick with the
    /// player whose link sent it. The gate routes exactly these ids to the world (<c>WorldService</c>).
    /// Each counts against the player's commands per tick unless it has its own bound (attacks).
    /// </summary>
    private CommandRegistry<PlayerEntity> RegisterCommands(IEnumerable<IServiceArea> areas)
    {
        var c = new CommandRegistry<PlayerEntity>();
        Windows = new WindowDispatcher(Counted, line => Log(line));
        Windows.Register(c);
        Command<tagNS_EnterScene>(c, (p, _) => EnterScene(p));
        Command<tagNC_MouseWalk>(c, (p, w) => Movement.Move(p, w.srcPos, w.dstPos));
        Command<tagNC_SyncTurn>(c, (p, t) => Movement.Turn(p, t.Dir));
        Command<tagNC_StopWalk>(c, (p, s) => Movement.Stop(p, s.curPos));
        Command<tagNC_RoleMapTrigger>(c, (p, t) => Movement.UseTrigger(p, t.TriggerID));
        Command<tagNC_ReturnRoleSelect>(c, (p, _) => Leave(p));
        Command<tagNC_OutputString>(c, (p, q) => Events.AnswerNames(p, q.byType, q.dwID.Take(50).ToList()));
        // The attack key is the slot of the skill bar; the world looks the skill up.
        Command<tagNC_Hit>(c, (p, h) => Combat.Attack(p, h.ClickedId, h.MagicKey), ownBound: true);
        Command<tagNC_StopHit>(c, (p, s) => Combat.StopAttack(p, s.ClickedId), ownBound: true);
        Command<tagNS_Escrow>(c, (p, e) => Combat.Escrow(p, e.Key));
        Command<tagNC_RoleStyleAction>(c, (p, a) => Movement.StyleAction(p, a.ActionID));
        Command<tagNC_Jump>(c, (p, j) => Movement.Jump(p, j.srcPos, j.dir));
        Command<tagNC_Drop>(c, (p, d) => Movement.Fall(p, d.srcPos));
        Command<tagNC_Slide>(c, (p, s) => Movement.Fall(p, s.srcPos));
        // The world's own window: the screen (the attack, the revive).
        Windows.Claim(WindowClass.WINDOW_SCREEN, "world")
            .On<tagNC_DBLClick>(DoubleClick, ownBound: true)
            .On<tagNC_Click>(Events.ScreenClick);
        Items.Register(c, Windows, Counted, SendTo);
        RegisterAreas(c, areas);
        return c;
    }

    /// <summary>The commands this world handles, by their catalogued ids.</summary>
    public CommandRegistry<PlayerEntity> Commands { get; }

    private void Command<T>(CommandRegistry<PlayerEntity> registry, Action<PlayerEntity, T> handler, bool ownBound = false) where T : tagNetCmd =>
        registry.On<T>(ownBound ? handler : (p, cmd) => { if (Counted(p)) handler(p, cmd); });

    /// <summary>
    /// Counts one command of the player's tick: beyond the bound the session is closed (logged once)
    /// and the command is not carried out.
    /// </summary>
    private bool Counted(PlayerEntity p)
    {
        if (++p.InputsThisTick <= Rules.MaxInputsPerTick) return true;
        if (p.InputsThisTick == Rules.MaxInputsPerTick + 1)
        {
            Log($"role {p.Id} sent more than {Rules.MaxInputsPerTick} commands in one tick; closing its session");
            p.Link.Close();
        }
        return false;
    }

    /// <summary>A double click on the screen with an attack option (16 or 17) is the normal attack; the other options are not the world's.</summary>
    private void DoubleClick(PlayerEntity p, tagNC_DBLClick c)
    {
        if (c.OptType is 16 or 17) Combat.Attack(p, c.ClickedId, 0);
        else if (Counted(p)) Log($"role {p.Id} double-clicked the screen with option {c.OptType}, which the world does not know; ignored");
    }

    private void Leave(PlayerEntity p)
    {
        Movement.FlushMove(p);
        FlushNow(p);
        RemovePlayer(p, "it left the world");
    }

    /// <summary>Queues a client's command for the next tick. Safe from any thread; fails for a record the world has no handler for.</summary>
    public void Post(IWorldLink link, tagNetCmd command)
    {
        if (!Commands.Handles(command)) throw new ArgumentException(command.GetType().Name + " is not a command of the world", nameof(command));
        Enqueue(new InboxItem.Command(link, command));
    }

    /// <summary>Queues the entry of a role the role side has loaded: the world then sends the map to load. Safe from any thread.</summary>
    public void PostAdmit(IWorldLink link, RoleInfo role) => Enqueue(new InboxItem.Admit(link, role));

    /// <summary>Queues a command the world could not take (its id unknown, or the packet damaged), for its log line. Safe from any thread.</summary>
    public void PostRefused(IWorldLink link, ushort id, bool damaged) => Enqueue(new InboxItem.Refused(link, id, damaged));

    /// <summary>Queues an item; the sessions' own (commands, entries, refusals) count in <see cref="InputsPosted"/>.</summary>
    private void Enqueue(InboxItem input)
    {
        _inbox.Enqueue(input);
        if (input.Link != null) Interlocked.Increment(ref _inputsPosted);
    }

    /// <summary>Carries out one item of the inbox: a command through the registry, the others by their kind.</summary>
    private void Handle(InboxItem input)
    {
        switch (input)
        {
            case InboxItem.Command c:
                if (!_byLink.TryGetValue(c.From, out var p)) return;
                // The answer to the connection probe is the client's, not the player's: an idle player stays idle.
                if (c.Record is not tagNC_NetState) Combat.Active(p);
                Commands.Dispatch(p, c.Record);
                break;
            case InboxItem.Admit a:
                Admit(a.From, a.Role);
                break;
            case InboxItem.Refused r:
                if (!_byLink.TryGetValue(r.From, out var q)) return;
                Combat.Active(q);
                if (Counted(q))
                    Log(r.Damaged ? $"role {q.Id} sent a damaged command {r.Id}; ignored"
                        : $"role {q.Id} sent command {r.Id}, which the world does not know; ignored");
                break;
            case InboxItem.Scripted s:
                if (_byRole.TryGetValue(s.RoleId, out var target)) SendTo(target, s.Record);
                break;
            case InboxItem.Rename n:
                Events.Rename(n.RoleId, n.NewName);
                break;
            case InboxItem.Call call:
                call.Action(this);
                break;
        }
    }
}

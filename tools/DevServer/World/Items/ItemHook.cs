using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.World.Simulation;

namespace DevServer.World.Items;

/// <summary>
/// A test hook through which scripted clients change items until the item commands exist: a line
/// protocol on a loopback port, off unless "--item-hook-port N" is given. Each line names a change and
/// the role(s) it is for; the change runs on the simulation thread against <see cref="RealmItems"/> and
/// only for roles that are in the world (so only for a logged-in client). The answer is one line:
/// "ok N" with the number of the operation queued for the database, or "no" and why.
///   grant ROLE        the starter stacks (8 of 10), once, into an empty bag
///   move ROLE         one of its items to a free bag slot
///   split ROLE        half of one of its stacks into a free slot
///   merge ROLE        two of its stacks of one type into one
///   give ROLE OTHER   one of its items into OTHER's bag
///   trade ROLE OTHER  an exchange of a bag item each and some silver, swapped at once (answered "ok 0")
/// </summary>
public sealed class ItemHook : IDisposable
{
    public const int MaxLine = 200;
    public const int MaxConnections = 16;
    public static readonly (int TypeId, int Count)[] StarterStacks = [.. Enumerable.Range(0, 8).Select(i => (1000 + i % 4, 10))];

    private readonly GameWorld _world;
    private readonly RealmItems _items;
    private readonly TcpListener _listener;
#pragma warning disable RS0030 // the item hook's random moves need no replay
    private readonly Random _random = new();
#pragma warning restore RS0030
    private int _open;
    private volatile bool _stopped;

    public int Port { get; }
    /// <summary>The connections open now.</summary>
    public int Open => Volatile.Read(ref _open);

    public ItemHook(GameWorld world, RealmItems items, int port)
    {
        _world = world;
        _items = items;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(Accept) { IsBackground = true, Name = "DevServer item hook" }.Start();
    }

    private void Accept()
    {
        while (!_stopped)
        {
            TcpClient c;
            try { c = _listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _open) > MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                c.Dispose();
                continue;
            }
            new Thread(() => Serve(c)) { IsBackground = true, Name = "DevServer item hook session" }.Start();
        }
    }

    private void Serve(TcpClient c)
    {
        try
        {
            using (c)
            using (var stream = c.GetStream())
            {
                var reader = new StreamReader(stream, Encoding.ASCII);
                var writer = new StreamWriter(stream, Encoding.ASCII) { AutoFlush = true, NewLine = "\n" };
                var line = new StringBuilder();
                while (!_stopped)
                {
                    int ch = reader.Read();
                    if (ch < 0) return;
                    if (ch != '\n')
                    {
                        if (line.Length >= MaxLine) { writer.WriteLine("no line too long"); return; }
                        line.Append((char)ch);
                        continue;
                    }
                    writer.WriteLine(Answer(line.ToString().Trim()));
                    line.Clear();
                }
            }
        }
        catch (IOException) { }
        finally { Interlocked.Decrement(ref _open); }
    }

    /// <summary>Runs one line on the simulation thread and waits (at most 5 s) for its answer.</summary>
    public string Answer(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 2 or > 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int role)) return "no bad line";
        int other = 0;
        if (parts.Length == 3 && !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out other)) return "no bad line";
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _world.Call(w => done.TrySetResult(Run(w, parts[0], role, other)));
        return done.Task.Wait(TimeSpan.FromSeconds(5)) ? done.Task.Result : "no world did not answer";
    }

    private string Run(GameWorld w, string verb, int role, int other)
    {
        if (w.Player(role) is not { State: Entities.PlayerState.InWorld }) return "no role not in the world";
        var mine = _items.Of(role).ToList();
        long op = 0;
        switch (verb)
        {
            case "grant":
                if (mine.Count > 0) return "no bag not empty";
                op = _items.Grant(role, StarterStacks);
                break;
            case "move":
                if (mine.Count == 0 || _items.FreeSlot(role) is var free && free < 0) return "no nothing to move";
                op = _items.Move(mine[_random.Next(mine.Count)].Serial, role, RealmItems.Bag, free);
                break;
            case "split":
                var stacks = mine.Where(i => i.Count > 1).ToList();
                if (stacks.Count == 0 || _items.FreeSlot(role) is var room && room < 0) return "no nothing to split";
                var s = stacks[_random.Next(stacks.Count)];
                op = _items.Split(s.Serial, s.Count / 2, room);
                break;
            case "merge":
                var pair = mine.GroupBy(i => i.TypeId).FirstOrDefault(g => g.Count() > 1)?.Take(2).ToList();
                if (pair == null) return "no nothing to merge";
                op = _items.Merge(pair[0].Serial, pair[1].Serial);
                break;
            case "give":
                if (w.Player(other) is not { State: Entities.PlayerState.InWorld } || other == role) return "no other role not in the world";
                if (mine.Count == 0 || _items.FreeSlot(other) is var slot && slot < 0) return "no nothing to give";
                op = _items.Move(mine[_random.Next(mine.Count)].Serial, other, RealmItems.Bag, slot, "give item");
                break;
            case "trade":
                if (w.Player(other) is not { State: Entities.PlayerState.InWorld } partner || other == role) return "no other role not in the world";
                return w.Service<IItemTrade>()?.Trade(w.Player(role)!, partner, _random) ?? "no exchange";
            default:
                return "no unknown change";
        }
        return op > 0 ? "ok " + op.ToString(CultureInfo.InvariantCulture) : "no refused";
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
    }
}

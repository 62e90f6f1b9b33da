/*
 * Builds the operator's report as one indented JSON object, written into memory and returned as a
 * string. It keeps no counters of its own: each call reads the world, its tick runner, the realm
 * store and the listeners in turn, while they go on working. The figures are therefore not one
 * snapshot, and neighbouring values can differ by whatever happened between two reads.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// The operator's status page (the update server's "/status"): version, uptime, the roles in the
/// world by map, the ticks' mean and 99th percentile, the realm store's queue and last commit, and
/// the open connections by listener. JSON, made at each request from counters the parts keep anyway.
/// </summary>
public sealed class StatusPage(Stopwatch uptime, Store.RealmStore realm, Login.LoginService login, World.Service.WorldHost world, World.Items.ItemHook? hook)
{
    public static string Version => typeof(StatusPage).Assembly.GetName().Version?.ToString() ?? "0";

    public string Json()
    {
        using var ms = new MemoryStream();
        // The inner block ends before the stream is read, because disposing the writer flushes its
        // buffered text into it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", Version);
            w.WriteString("client_version", Engine.Core.Application.Version);
            w.WriteNumber("uptime_seconds", Math.Round(uptime.Elapsed.TotalSeconds, 1));
            // Taken once, so the total and the counts by map come from the same list.
            var players = world.World.Players();
            w.WriteNumber("players_online", players.Length);
            w.WriteStartObject("players_by_map");
            // The id leads the key, so two maps of one name still get separate entries; an unknown
            // map shows its id alone.
            foreach (var g in players.GroupBy(p => p.Info.MapId).OrderBy(g => g.Key))
                w.WriteNumber(world.World.Realm.Maps.TryGetValue(g.Key, out var map) ? $"{g.Key} {map.Name}"
                    : g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Count());
            w.WriteEndObject();
            w.WriteStartObject("ticks");
            var runner = world.Runner;
            long ticks = runner is null ? 0 : Interlocked.Read(ref runner.Ticks);
            w.WriteNumber("count", ticks);
            // Without a runner or before the first tick there is nothing to divide by, so the mean
            // is 0; 250 ms over 100 ticks gives 2.5.
            w.WriteNumber("mean_ms", runner is null || ticks == 0 ? 0 : Math.Round(runner.TotalTickMs / ticks, 3));
            w.WriteNumber("p99_ms", runner is null ? 0 : Math.Round(runner.TickPercentile(0.99), 3));
            w.WriteNumber("late", runner is null ? 0 : Interlocked.Read(ref runner.LateTicks));
            w.WriteEndObject();
            w.WriteStartObject("store");
            // Submitted minus done, so the group being written still counts: 300 submitted with
            // 256 done shows 44.
            w.WriteNumber("queue", realm.Pending);
            w.WriteNumber("last_commit", realm.LastCommittedOp);
            // Counts this run only and includes unnumbered saves, whereas last_commit carries over
            // from earlier runs and skips them.
            w.WriteNumber("committed", realm.Committed);
            w.WriteNumber("refused", realm.Refused);
            w.WriteEndObject();
            w.WriteStartObject("connections");
            for (int i = 0; i < login.LoginServers.Count; i++) w.WriteNumber($"login{i + 1}", Open(login.LoginServers[i]));
            w.WriteNumber("gate", Open(login.Gate));
            if (hook != null) w.WriteNumber("item_hook", hook.Open);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static int Open(Protocol.DevListener l) => l.Sessions.Count(s => !s.IsClosed);
}

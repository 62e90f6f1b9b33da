/*
 * Checks that managers, tables, message listeners and the DataHost path hook are all found through
 * ClientContext.Current, so that swapping the context swaps them together. The tests write state
 * through static calls, replace the context with Reset or Install, and read back through the same
 * calls to see which state answers. Later tests narrow this to one table, to tasks and threads
 * that inherit a context, and to a new EngineHost, which leaves the client's managers in place.
 */
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Platform;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Context;

/// <summary>One context owns the managers, tables, listeners and hooks; a fresh one owns fresh ones.</summary>
public sealed class ClientContextTests : ClientTest
{
    private sealed class Probe : TableBase<Probe>
    {
        public int Rows;
    }

    [Fact]
    public void A_fresh_context_starts_every_manager_table_listener_and_hook_again()
    {
        var first = ClientContext.Current;
        var mgr = GameFrameMgr.Instance;
        Assert.Same(mgr, GameFrameMgr.Instance);
        Probe.Instance.Rows = 3;
        StringTable.Instance.DataList["k"] = "v";
        int heard = 0;
        TGameMessage.AddListener(GameEventType.GuildEvent_CloseUpgrade, () => heard++);
        DataHostParts.Install().Path = rel => "/elsewhere/" + rel;

        var fresh = ClientContext.Reset();
        Assert.Same(fresh, ClientContext.Current);
        Assert.NotSame(mgr, GameFrameMgr.Instance);
        Assert.Equal(0, Probe.Instance.Rows);
        Assert.Equal("", StringTable.Instance["k"]);
        // The listener was added under the first context, so this broadcast must not reach it; the
        // same broadcast after Install raises heard to 1.
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseUpgrade);
        Assert.Equal(0, heard);
        Assert.NotEqual("/elsewhere/x", DataHost.GetPath("x"));

        // The old context keeps what it had: nothing was cleared in place.
        ClientContext.Install(first);
        Assert.Same(mgr, GameFrameMgr.Instance);
        Assert.Equal(3, Probe.Instance.Rows);
        TGameMessage.Broadcast(GameEventType.GuildEvent_CloseUpgrade);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_table_reload_drops_only_that_table()
    {
        Probe.Instance.Rows = 5;
        StringTable.Instance.DataList["k"] = "v";
        // Only Probe is dropped: its Rows go from 5 back to 0 while the string table in the same
        // context keeps its entry.
        Probe.ResetInstance();
        Assert.Equal(0, Probe.Instance.Rows);
        Assert.Equal("v", StringTable.Instance["k"]);
    }

    [Fact]
    public async Task Each_flow_keeps_its_own_context_and_the_work_it_starts_shares_it()
    {
        var mine = ClientContext.Current;
        var set = GameSet.Instance;
        // Work started from this test sees its context, on a thread of its own too.
        Assert.Same(set, await Task.Run(() => GameSet.Instance));
        GameSet? onThread = null;
        var t = new Thread(() => onThread = GameSet.Instance);
        t.Start(); t.Join();
        Assert.Same(set, onThread);

        // A flow that installs another context leaves this one alone.
        var other = await Task.Run(() =>
        {
            // The reset happens inside the task's own flow and must not leak back through the
            // await, which is why Current is compared again afterwards.
            ClientContext.Reset();
            return GameSet.Instance;
        });
        Assert.NotSame(set, other);
        Assert.Same(mine, ClientContext.Current);
        Assert.Same(set, GameSet.Instance);
    }

    [Fact]
    public void A_new_host_starts_the_engine_afresh_but_keeps_the_log_receivers_and_the_client()
    {
        var lines = new List<string>();
        Log.Receiver receiver = (_, m, _) => lines.Add(m);
        Log.AddReceiver(receiver);
        UILabel.DefaultFont = TestFont.Main;
        var mgr = GameFrameMgr.Instance;

        EngineHost.CreateHeadless(out _, out _);
        Log.Info("after the host");
        // Exact equality also shows that building the host sent nothing to this receiver.
        Assert.Equal(["after the host"], lines);
        Assert.Null(UILabel.DefaultFont);
        Assert.Same(mgr, GameFrameMgr.Instance);
        Log.RemoveReceiver(receiver);
    }
}

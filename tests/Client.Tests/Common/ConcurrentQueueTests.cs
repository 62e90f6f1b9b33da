/*
 * Exercises the client's own ConcurrentQueue, first on a single thread and then with real threads
 * racing on it. The test thread starts plain Thread objects, joins them and asserts only after the
 * join, so the results it reads have settled. Bound caps every join and the drain loop, which
 * turns a lost item or a stuck thread into a failed assertion instead of a hang.
 */
namespace Client.Tests.Common;

using Client.Common;

public class ConcurrentQueueTests : ClientTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void EmptyQueueGivesFalseAndTheDefault()
    {
        var q = new ConcurrentQueue<string>();
        Assert.False(q.TryDequeue(out var s));
        Assert.Null(s);
        var n = new ConcurrentQueue<int>();
        n.Enqueue(4);
        n.Enqueue(5);
        Assert.Equal(2, n.Count);
        Assert.True(n.TryDequeue(out var first));
        Assert.Equal(4, first);
        n.Clear();
        Assert.False(n.TryDequeue(out var none));
        Assert.Equal(0, none);
    }

    [Fact]
    public void WorkFromWorkerThreadsReachesTheMainThreadWithoutLoss()
    {
        const int workers = 5, each = 20000;
        var q = new ConcurrentQueue<Action>();
        var lastSeen = new int[workers];
        Array.Fill(lastSeen, -1);
        // These counters and lastSeen need no lock, because the queued actions run only in this
        // thread's drain loop; an action run on a worker would break that.
        int ran = 0, outOfOrder = 0;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                // A for loop shares one i between its passes, so each action needs its own copy;
                // otherwise actions run later would see a later number.
                int n = i;
                // The main thread runs these; each worker's items must come in its own order.
                q.Enqueue(() => { if (lastSeen[w] != n - 1) outOfOrder++; lastSeen[w] = n; ran++; });
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        var deadline = DateTime.UtcNow + Bound;
        // An empty queue is only a pause here, since workers may still be producing; the count or
        // the deadline ends the loop.
        while (ran < workers * each && DateTime.UtcNow < deadline)
            while (q.TryDequeue(out var action)) action(); // one "frame": drain until empty

        threads.ForEach(t => Assert.True(t.Join(Bound)));
        Assert.Equal(workers * each, ran);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void FiveConsumersTakeDistinctItemsAndTogetherAll()
    {
        const int total = 50000;
        var q = new ConcurrentQueue<int>();
        for (int i = 0; i < total; i++) q.Enqueue(i);
        var taken = new List<int>[5];
        var threads = Enumerable.Range(0, 5).Select(c =>
        {
            // The lists are created while ToList builds the threads, before any of them starts,
            // and each consumer adds only to its own slot.
            taken[c] = [];
            return new Thread(() => { while (q.TryDequeue(out var v)) taken[c].Add(v); });
        }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(Bound)));
        var all = taken.SelectMany(t => t).ToList();
        Assert.Equal(total, all.Count);
        Assert.Equal(Enumerable.Range(0, total), all.Order());
    }

    [Fact]
    public void ClearBesideAnEnqueueLeavesTheItemOrNothing()
    {
        for (int round = 0; round < 200; round++)
        {
            var q = new ConcurrentQueue<string>();
            using var go = new Barrier(2);
            var producer = new Thread(() => { go.SignalAndWait(); q.Enqueue("whole"); });
            producer.Start();
            // Releases both threads together so that Clear and Enqueue race; either order is
            // valid, leaving one item or none.
            go.SignalAndWait();
            q.Clear();
            Assert.True(producer.Join(Bound));
            Assert.InRange(q.Count, 0, 1);
            if (q.TryDequeue(out var s)) Assert.Equal("whole", s);
        }
    }
}

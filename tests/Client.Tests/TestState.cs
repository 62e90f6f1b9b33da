using System.Runtime.CompilerServices;
using Engine.Core;

namespace Client.Tests;

/// <summary>
/// The state a test runs on: a fresh client context and engine state, made by the first harness
/// (or test) that enters; harnesses made inside it (a data folder inside a client stage) join the
/// same state, and when the last one has left, the next to enter starts afresh. A host made later
/// starts a fresh engine state of its own (the log's receivers kept), as it does in the client.
/// </summary>
internal static class TestState
{
    private static readonly AsyncLocal<StrongBox<int>?> s_depth = new();

    public static ClientContext Enter()
    {
        var depth = s_depth.Value;
        if (depth is { Value: > 0 })
        {
            depth.Value++;
            return ClientContext.Current;
        }
        // A host made by a field of the test (field initializers run before the base) has its state already.
        if (!EngineState.FlowHasOwn) EngineState.Reset();
        s_depth.Value = new StrongBox<int>(1);
        return ClientContext.Reset();
    }

    public static void Leave()
    {
        if (s_depth.Value is { Value: > 0 } depth) depth.Value--;
    }
}

using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI.Text;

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

/// <summary>A test class whose tests each start on a fresh client context and engine state.</summary>
public abstract class ClientTest
{
    protected ClientTest() => TestState.Enter();
}

/// <summary>
/// The sample content's CJK font, one per test: a font fills its glyph cache as text is laid out,
/// so tests running side by side never share one. The file is read once.
/// </summary>
internal static class TestFont
{
    private static readonly Lazy<byte[]> Bytes = new(() =>
        File.ReadAllBytes(Path.Combine(Resource.TempData.RepoRoot(), "content", "font", "wqy-microhei.ttc")));
    private static readonly AsyncLocal<UIFont?> PerTest = new();

    public static UIFont Main => PerTest.Value ??= UIFont.Load("main", Bytes.Value);
}

using System.Runtime.CompilerServices;
using Engine.Core;

// The client's managers, the event bus and the engine clock are process-wide, as they are in the
// running client: test classes run one at a time so they never see each other's state.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Client.Tests;

internal static class TestSetup
{
    /// <summary>
    /// Before any test: each test's flow keeps the client context and engine state that it (or its
    /// harness, or its host) made, so tests never see each other's managers, tables or listeners.
    /// </summary>
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
    internal static void IsolateTests()
    {
        EngineState.IsolateFlows();
        ClientContext.IsolateFlows();
    }
#pragma warning restore CA2255
}

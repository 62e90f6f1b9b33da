using System.Runtime.CompilerServices;
using Engine.Core;

// Each test runs on its own engine state, so test classes run side by side; the "Net" collection
// keeps its tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace DevServer.Tests;

internal static class TestSetup
{
    /// <summary>Before any test: each test's flow keeps the engine state it made (the log's receivers among it).</summary>
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
    internal static void IsolateTests() => EngineState.IsolateFlows();
#pragma warning restore CA2255
}

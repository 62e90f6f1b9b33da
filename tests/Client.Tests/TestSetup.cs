using System.Runtime.CompilerServices;
using Engine.Core;

// Each test runs on its own client context and engine state, so test classes run side by side; the
// "Net" collection keeps its tests one at a time beside the others, the "Whole process" and "Native
// window" ones alone after the others, and the play-throughs run one after another in each of the
// three window lanes (Desktop/WindowLanes.cs).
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

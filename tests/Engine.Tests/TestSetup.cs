using System.Runtime.CompilerServices;
using Engine.Core;

// Each test runs on its own engine state, so test classes run side by side; the "Native window"
// collection keeps the tests that open the window one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Engine.Tests;

internal static class TestSetup
{
    /// <summary>
    /// Before any test: each test's flow keeps the engine state its host (or its own reset) made, so
    /// tests running side by side never see each other's scene, clock, input or UI.
    /// </summary>
#pragma warning disable CA2255 // a test assembly is where this belongs
    [ModuleInitializer]
    internal static void IsolateTests() => EngineState.IsolateFlows();
#pragma warning restore CA2255
}

/// <summary>
/// A test class whose tests each start on a fresh engine state: the base makes one unless a field
/// of the test (a host, a harness) already did, since field initializers run before the base.
/// </summary>
public abstract class EngineTest
{
    protected EngineTest()
    {
        if (!EngineState.FlowHasOwn) EngineState.Reset();
    }
}

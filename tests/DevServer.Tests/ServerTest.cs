using Engine.Core;

namespace DevServer.Tests;

/// <summary>A test class whose tests each start on a fresh engine state.</summary>
public abstract class ServerTest
{
    protected ServerTest() => EngineState.Reset();
}

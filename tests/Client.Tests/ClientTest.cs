namespace Client.Tests;

/// <summary>A test class whose tests each start on a fresh client context and engine state.</summary>
public abstract class ClientTest
{
    protected ClientTest() => TestState.Enter();
}

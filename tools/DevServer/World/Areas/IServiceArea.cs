namespace DevServer.World.Areas;

/// <summary>
/// One area of the game on the server (a folder under <c>World/</c>): it registers the commands it
/// reads and claims the window classes whose window commands it answers. The world finds every area
/// of its assembly by itself (<see cref="ServiceAreas"/>), makes one with its parameterless
/// constructor and calls <see cref="Register"/> once, before the first tick; the handlers then run on
/// the simulation thread.
/// </summary>
public interface IServiceArea
{
    void Register(AreaSetup setup);
}

namespace Client.Startup;
/// <summary>What the program's loop, the combat code and the quit window ask of the open world.</summary>
public interface IWorldLoop
{
    /// <summary>The map manager's per-frame step (area check, fog fade).</summary>
    void StepMap();

    /// <summary>Starts the local player's screen quake.</summary>
    void PlayQuake();

    /// <summary>Lets the platform's close request through again (the world window holds it to ask first).</summary>
    void LetCloseThrough();
}

namespace Client.Startup;
/// <summary>What the program's loop and the combat code ask of the open world.</summary>
public interface IWorldLoop
{
    /// <summary>The map manager's per-frame step (area check, fog fade).</summary>
    void StepMap();

    /// <summary>Starts the local player's screen quake.</summary>
    void PlayQuake();
}

namespace Client.Trade;

/// <summary>The player stalls' manager: it has its place in the world's start and stop, and nothing to do yet.</summary>
public sealed class StallMgr
{
    public static StallMgr Instance => Client.World.WorldSession.Current.StallMgr ??= new StallMgr();

    public void Initialize() { }

    public void Start() { }

    public void Update() { }

    public void Destroy() { }
}

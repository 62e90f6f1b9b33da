namespace DevServer.Tests.World.Areas.Probe;

/// <summary>The probe area's part of a player: how many of its window commands it has had.</summary>
public sealed class ProbeVisit
{
    public int Commands;
}

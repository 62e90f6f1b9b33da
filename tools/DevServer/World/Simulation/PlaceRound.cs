namespace DevServer.World.Simulation;

/// <summary>A round of <see cref="RolePlaced"/> for every player begins (true) or ends (false): a store may save them as one.</summary>
public readonly record struct PlaceRound(bool Begins);

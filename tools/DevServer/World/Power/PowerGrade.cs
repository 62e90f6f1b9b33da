namespace DevServer.World.Power;

/// <summary>One row of the client's energy table: a grade reached at <see cref="Low"/> raw points, its range ending at <see cref="High"/>.</summary>
public sealed record PowerGrade(int Id, string Name, int Low, int High);

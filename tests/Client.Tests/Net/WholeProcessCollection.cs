namespace Client.Tests.Net;

/// <summary>
/// Tests that measure the whole process (its heap's size): alone, after the others, since whatever
/// runs beside them would count in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}

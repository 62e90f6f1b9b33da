using Client.Tests.Resource;
using ContentBuilder;

namespace Client.Tests.ContentLint;

/// <summary>The built content written once into a temporary data folder for a whole test class.</summary>
public sealed class BuiltDataFolder : IDisposable
{
    public readonly TempData Data = new();

    public BuiltDataFolder() => Builder.Write(BuiltContent.Bundles, Path.Combine(Data.Root, "data"));

    public void Dispose() => Data.Dispose();
}

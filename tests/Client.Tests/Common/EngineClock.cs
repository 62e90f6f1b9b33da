using System.Reflection;
using Engine.Core;

namespace Client.Tests.Common;

/// <summary>
/// Sets the engine's frame clock the way the host does once per frame. Tests that touch the engine's
/// static state (clock, scene objects, frames) share one collection so they never run side by side.
/// </summary>
internal static class EngineClock
{
    public const string Collection = "Engine state";

    public static void Set(double realtime, float delta)
    {
        Prop(nameof(Time.RealtimeSinceStartup)).SetValue(null, realtime);
        Prop(nameof(Time.DeltaTime)).SetValue(null, delta);
    }

    private static PropertyInfo Prop(string name) =>
        typeof(Time).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!;
}

[CollectionDefinition(EngineClock.Collection, DisableParallelization = true)]
public class EngineClockCollection;

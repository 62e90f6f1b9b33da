using System.Reflection;
using Engine.Core;

namespace Client.Tests.Common;

/// <summary>
/// Sets the engine's frame clock the way the host does once per frame (in the test's own engine state).
/// </summary>
internal static class EngineClock
{
    public static void Set(double realtime, float delta)
    {
        Prop(nameof(Time.RealtimeSinceStartup)).SetValue(null, realtime);
        Prop(nameof(Time.DeltaTime)).SetValue(null, delta);
    }

    private static PropertyInfo Prop(string name) =>
        typeof(Time).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!;
}


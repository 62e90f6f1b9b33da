using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world's weather in the real desktop executable: the development server starts snow on the
/// town, and the snow's particles are drawn over the scene. Pictures go to artifacts/weather-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class WeatherPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void Snow_the_server_starts_is_drawn_over_the_town() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        // No weather until the clear picture is taken; the rules are the running world's own.
        var rules = new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = s.Start("weather-play-through", rules: rules);
        // A fresh install's built-in effect detail is 0, which shows no weather: this player has it at the top.
        DesktopSession.Write(Path.Combine(s.Data, "config", "clientcfg.xml"), "<root><item name=\"EffectDetail\" value=\"4\"/></root>");
        var town = s.EnterWorld();
        s.ShootScene(town, shots, "1-clear");
        var clear = XScreen.Capture(s.Display, town.Width, town.Height);

        // Every half second from now on; the client keeps the first weather and ignores the rest while it lasts.
        rules.WeatherEveryTicks = 5;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        int lit = 0;
        while (DateTime.UtcNow < deadline && lit < Enough)
        {
            // The snow falls in over seconds of the clock once the weather comes: a picture a second.
            Thread.Sleep(1000);
            lit = Brightened(clear, XScreen.Capture(s.Display, town.Width, town.Height));
        }
        rules.WeatherEveryTicks = 0;
        s.ShootScene(town, shots, "2-snow");
        output.WriteLine($"pixels the snow brightened: {lit}");
        Assert.True(lit >= Enough, $"the snow brightened {lit} pixels of the still town; expected {Enough}\n" + string.Join("\n", s.Printed().TakeLast(30)));
    }

    // The player stands still, so the town hardly changes; falling white flakes lighten what they cross.
    private const int Enough = 1500;

    /// <summary>Pixels clearly lighter than in the picture before.</summary>
    private static int Brightened(byte[] before, byte[] after)
    {
        int n = 0;
        for (int i = 0; i + 2 < before.Length && i + 2 < after.Length; i += 4)
            if (after[i] + after[i + 1] + after[i + 2] - before[i] - before[i + 1] - before[i + 2] > 45) n++;
        return n;
    }

    public void Dispose() => _session.Dispose();
}

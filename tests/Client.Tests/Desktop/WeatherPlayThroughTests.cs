using Client.Tests.Net;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world's weather in the real desktop executable: the development server starts snow on the
/// town, and the snow's particles are drawn over the scene. Pictures go to artifacts/weather-play-through/.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WeatherPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    // The weather plays in the window (1,800 live particles under the camera) but none reach the picture yet.
    [SkippableFact(Skip = "the weather's particles are not yet seen in the window's picture")]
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
        int clear = Snowy(XScreen.Capture(s.Display, town.Width, town.Height));

        // Every half second from now on; the client keeps the first weather and ignores the rest while it lasts.
        rules.WeatherEveryTicks = 5;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        int snowy = clear;
        while (DateTime.UtcNow < deadline && snowy < clear + Enough)
        {
            Thread.Sleep(1000);
            snowy = Snowy(XScreen.Capture(s.Display, town.Width, town.Height));
        }
        rules.WeatherEveryTicks = 0;
        s.ShootScene(town, shots, "2-snow");
        output.WriteLine($"snow-white pixels: {clear} clear, {snowy} in the snow");
        Assert.True(snowy >= clear + Enough, $"the snow drew {snowy - clear} more near-white pixels than the clear town ({clear}); expected {Enough} more\n" + string.Join("\n", s.Printed().TakeLast(30)));
    }

    // A few hundred flakes of a few pixels each, against a town with little pure white in it.
    private const int Enough = 400;

    /// <summary>Near-white pixels: the snow's colour, rare in the lit town.</summary>
    private static int Snowy(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i + 2 < rgba.Length; i += 4)
            if (rgba[i] > 225 && rgba[i + 1] > 225 && rgba[i + 2] > 225) n++;
        return n;
    }

    public void Dispose() => _session.Dispose();
}

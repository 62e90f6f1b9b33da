using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// Another player in the real desktop executable: a second player of the development server's world
/// comes beside the user's player in the town, walks and attacks, and the window draws it doing so.
/// Pictures go to artifacts/remote-player-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class RemotePlayerPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);
    private const int SecondID = 19990;

    private sealed class SinkLink : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    [SkippableFact]
    public void A_second_player_walks_up_beside_the_player_and_attacks_in_the_window() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("remote-player-play-through");
        var world = s.WorldServer!.World;
        var town = s.EnterWorld();
        var at = town.World!.Value.Position!.Value;
        int localId = new[] { 10010, 10020, 10030 }.First(id => world.Player(id) is { State: PlayerState.InWorld });
        s.Shoot(town, shots, "1-alone");
        var alone = XScreen.Capture(s.Display, town.Width, town.Height);

        var link = new SinkLink();
        world.PostAdmit(link, new RoleInfo { RoleId = SecondID, Name = "Bravo", Level = 3, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        // Its walk follows its entry, once the world has taken it in.
        s.WaitFor(_ => world.Player(SecondID) is not null, "the second player in the world");
        var from = world.Player(SecondID)!.Pos;
        world.Post(link, new tagNC_MouseWalk { srcPos = from, dstPos = at + new Vector3(1.2f, 0, 0.6f) });
        s.WaitFor(r => HeadTitles.Of(r, SecondID) is { } h && HeadTitles.OnScreen(r, h), "the second player drawn on its way");
        s.Shoot(town, shots, "2-walking");
        var walking = XScreen.Capture(s.Display, town.Width, town.Height);
        s.WaitForStill(r => HeadTitles.Body(r, HeadTitles.Of(r, SecondID)), "the second player arrived and standing");
        s.Shoot(town, shots, "3-arrived");
        var arrived = XScreen.Capture(s.Display, town.Width, town.Height);
        s.AfterFrames(2, "a later frame of the two standing");
        var still = XScreen.Capture(s.Display, town.Width, town.Height);

        // The camera follows the player at the middle of the window; the second player stands within
        // a fifth of the window of it (the NPCs farther off idle too, so they stay out of the count).
        int w = town.Width, h = town.Height, x0 = w * 2 / 5, x1 = w * 3 / 5, y0 = h / 5, y1 = h * 3 / 5;
        int Changed(byte[] a, byte[] b)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * w + x) * 4;
                    if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 48) n++;
                }
            return n;
        }
        int pixels = (x1 - x0) * (y1 - y0);
        int came = Changed(alone, walking), quiet = Changed(arrived, still);
        // Standing, the two players only idle; turned to the player and swinging, the second changes far more.
        // (The NPCs in view idle as well, so the swing must stand out by a margin, not a ratio.)
        bool Swings(int n) => n > pixels / 200 && n > quiet + pixels / 200;
        // The swing plays for a moment of the clock, and a loaded machine draws few frames a second:
        // pictures a few frames a second apart until one catches it, the swing sent again each time
        // one has played out unseen, bounded.
        int struck = 0, serial = 0;
        var sent = DateTime.MinValue;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(60); !Swings(struck) && DateTime.UtcNow < until;)
        {
            if (DateTime.UtcNow - sent > TimeSpan.FromSeconds(3))
            {
                world.SendScripted(localId, new tagNS_Montion
                {
                    PacketSerial = ++serial, SrcRoleID = SecondID, TarRoleID = localId,
                    Amotion = -1, MovieSpeed = 1000, Level = 1, boHited = true,
                }.With(ServerMessage.SM_MOTION));
                sent = DateTime.UtcNow;
            }
            Wait(TimeSpan.FromSeconds(0.15));
            var shot = XScreen.Capture(s.Display, town.Width, town.Height);
            struck = Math.Max(struck, Changed(still, shot));
        }
        s.Shoot(town, shots, "4-attacking");
        output.WriteLine($"changed: alone/walking {came}, standing {quiet}, standing/attacking {struck} of {pixels}, swings sent {serial}");
        Assert.True(came > pixels / 100, $"the second player is not drawn beside the player ({came} pixels changed)");
        Assert.True(Swings(struck), $"the second player's attack does not show ({struck} pixels changed, {quiet} standing)");
    }

    private static void Wait(TimeSpan t) => Thread.Sleep(t);

    public void Dispose() => _session.Dispose();
}

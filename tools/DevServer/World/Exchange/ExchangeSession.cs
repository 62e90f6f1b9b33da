using DevServer.World.Entities;

namespace DevServer.World.Exchange;

/// <summary>
/// An exchange between the player who asked (<see cref="A"/>) and the one who accepted (<see cref="B"/>).
/// With a trading resident as <see cref="B"/>, its side holds the resident's fixed offer and is no part
/// of the resident, which may trade with many players at once.
/// </summary>
public sealed class ExchangeSession
{
    public required ExchangeSide A;
    public required ExchangeSide B;
    /// <summary>The serial the resident's offered item gets when it is handed over (shown to the player before).</summary>
    public int ResidentSerial;

    public ExchangeSide Other(ExchangeSide side) => side == A ? B : A;

    public IEnumerable<ExchangeSide> Sides => [A, B];

    public bool WithResident => B.Player.Resident != null;

    public bool Has(PlayerEntity p) => A.Player == p || B.Player == p;
}

using DevServer.World.Entities;

namespace DevServer.World.Exchange;

/// <summary>
/// One player's side of an exchange under way (a part of the player while it lasts): the bag items it
/// offers by exchange slot, the money, and its lock and confirm. Nothing leaves the bag before the swap;
/// an offer only names the item.
/// </summary>
public sealed class ExchangeSide
{
    public required PlayerEntity Player;
    public readonly ExchangeOffer?[] Slots = new ExchangeOffer?[ExchangeArea.SlotCount];
    public long Money;
    public bool Locked;
    public bool Confirmed;
    /// <summary>The exchange this side belongs to.</summary>
    public ExchangeSession Session = null!;

    public int IndexOf(int serial) => Array.FindIndex(Slots, o => o?.Serial == serial);

    public IEnumerable<ExchangeOffer> Offers => Slots.OfType<ExchangeOffer>();

    /// <summary>A changed offer on either side undoes this side's lock and confirm.</summary>
    public void Unlock()
    {
        Locked = false;
        Confirmed = false;
    }
}

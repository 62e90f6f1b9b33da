namespace Client.Roles;

/// <summary>
/// A 32-bit state word addressed by bit number. Only the low five bits of a bit number count, so
/// bit 33 is bit 1: the word never throws on an out-of-range number coming from the server.
/// </summary>
public class EnumIntState
{
    public uint StateValue { get; set; }

    public void Set(int state) => StateValue |= Bit(state);

    public bool Get(int state) => (StateValue & Bit(state)) != 0;

    public void Unset(int state) => StateValue &= ~Bit(state);

    private static uint Bit(int state) => 1u << (state & 31);
}

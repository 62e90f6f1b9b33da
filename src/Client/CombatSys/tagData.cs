
namespace Client.CombatSys;

/// <summary>A server message held back until the attacker's hit shows, with the time it came in.</summary>
public sealed class tagData<T> where T : tagNetCmd
{
    public int recvTime;
    public T cmd = null!;
}

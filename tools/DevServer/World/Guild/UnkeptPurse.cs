using DevServer.World.Entities;

namespace DevServer.World.Guild;

/// <summary>The purse of a world that keeps no money: every payment passes and nothing is taken; said once in the log.</summary>
public sealed class UnkeptPurse(Action<string> log) : IGuildPurse
{
    private bool _said;

    public bool Take(PlayerEntity p, long amount, string what)
    {
        if (!_said) { _said = true; log($"the world keeps no money yet: {what} ({amount}) is not taken from role {p.Id}, nor from anyone after it"); }
        return true;
    }
}

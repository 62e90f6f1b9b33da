namespace Client.Roles;

/// <summary>
/// The local player's personal switches, one bit per <see cref="TPersonalState"/>. The server sends
/// the whole word; the settings windows change single bits.
/// </summary>
public class tagDWPlayerPersonalSet : EnumIntState
{
    public void SetPersonalState(TPersonalState state) => Set((int)state);

    public void SetPersonalState(TPersonalState state, bool st)
    {
        if (st) Set((int)state);
        else Unset((int)state);
    }

    public void UnsetPersonalState(TPersonalState state) => Unset((int)state);

    public void SetPersonal(uint val) => StateValue = val;

    public bool GetPersonal(TPersonalState state) => Get((int)state);
}

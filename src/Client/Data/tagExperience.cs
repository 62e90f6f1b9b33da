namespace Client.Data;

/// <summary>The experience a role level needs.</summary>
public sealed class tagExperience
{
    public int nLevel;
    public double nExp;
}

namespace Client.Data;

/// <summary>The rank of a monster.</summary>
public enum ERank
{
    ER_Normal = 0,
    ER_Elite = 1,
    ER_Rare = 2,
    ER_Unique = 3,
}

namespace Client.Guild;

/// <summary>The member list's sortable columns, in head order.</summary>
public enum EListColType
{
    Name = 0,
    Pos = 1,
    Level = 2,
    Sex = 3,
    Credit = 4,
    Present = 5,
    Grade = 6,
    ELCT_End = 7,
}

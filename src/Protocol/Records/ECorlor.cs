namespace Protocol.Records;

/// <summary>The colour index of displayed equipment; EC_Null = no colour.</summary>
public enum ECorlor : byte
{
    EC_Val0 = 0,
    EC_Start = 0,
    EC_Val1 = 1,
    EC_Val2 = 2,
    EC_Val3 = 3,
    EC_Val4 = 4,
    EC_Val5 = 5,
    EC_Val6 = 6,
    EC_Val7 = 7,
    EC_Val8 = 8,
    EC_Val9 = 9,
    EC_Val10 = 10,
    EC_Val11 = 11,
    EC_End = 11,
    EC_Null = 255,
}

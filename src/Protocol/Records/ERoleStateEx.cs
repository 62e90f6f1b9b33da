namespace Protocol.Records;

/// <summary>The local player's bag-password flags.</summary>
public enum ERoleStateEx
{
    ERSE_BagPsdPass = 0,
    ERSE_BagPsdExist = 1,
    ERSE_End = 2,
}

namespace Client.Platform;

/// <summary>How the device reaches the network.</summary>
public enum NetworkMode
{
    offline = 0,
    WiFi = 1,
    Mobile = 2,
}

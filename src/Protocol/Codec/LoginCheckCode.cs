namespace Protocol.Codec;

/// <summary>
/// The two check codes of the version record, worked out from the six device-identity bytes and, for
/// the second, the code the login server handed out with the gate address. The gate works them out the
/// same way, so both ends use this one class.
/// </summary>
public static class LoginCheckCode
{
    public const int IdentityBytes = 6;

    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The code of the device identity alone.</summary>
    public static int Device(ReadOnlySpan<byte> mac)
    {
        uint h = Offset;
        for (int i = 0; i < IdentityBytes; i++) h = (h ^ (i < mac.Length ? mac[i] : (byte)0)) * Prime;
        return unchecked((int)h);
    }

    /// <summary>The code of the device identity bound to the login server's check code.</summary>
    public static int Session(ReadOnlySpan<byte> mac, int checkCode)
    {
        uint h = unchecked((uint)Device(mac));
        for (int i = 0; i < 4; i++) h = (h ^ (byte)(checkCode >> (8 * i))) * Prime;
        return unchecked((int)h);
    }
}

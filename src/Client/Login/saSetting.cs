namespace Client.Login;

/// <summary>A named 32-bit setting value.</summary>
public sealed class saSetting
{
    public string strName;
    public int dwValue;

    public saSetting(string name) { strName = name; }
}

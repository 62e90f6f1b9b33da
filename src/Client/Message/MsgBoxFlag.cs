namespace Client.Message;

/// <summary>The buttons a box offers (a set) or the answer it gives (one value).</summary>
[Flags]
public enum MsgBoxFlag
{
    Null = 0,
    OK = 1,
    Cancel = 2,
}

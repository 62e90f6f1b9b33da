namespace Client.Frames;

/// <summary>The answer of a three-option box (declared for the payload; no box sends it).</summary>
public enum MsgOptionBoxFlag
{
    Option1 = 0,
    Option2 = 1,
    Option3 = 2,
    Null = 3,
}

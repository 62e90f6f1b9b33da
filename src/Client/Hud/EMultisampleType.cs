namespace Client.Hud;

/// <summary>The anti-aliasing levels the settings windows offer; the value is the sample count.</summary>
public enum EMultisampleType
{
    EMT_None = 0,
    EMT_2x = 2,
    EMT_4x = 4,
    EMT_8x = 8,
}

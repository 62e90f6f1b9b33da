namespace Client.Magic;

/// <summary>The items of the active skill page's cell menu: bind F5 to F12, forget.</summary>
public enum EMenuItem
{
    EMI_F5 = 0,
    EMI_F6 = 1,
    EMI_F7 = 2,
    EMI_F8 = 3,
    EMI_F9 = 4,
    EMI_F10 = 5,
    EMI_F11 = 6,
    EMI_F12 = 7,
    EMI_Delete = 8,
    EMI_Num = 9,
}

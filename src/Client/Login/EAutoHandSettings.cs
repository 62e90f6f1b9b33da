namespace Client.Login;

/// <summary>The per-role automatic-play settings, in the order of the role's settings file.</summary>
public enum EAutoHandSettings
{
    AutoDrugPercent = 0,
    AutoDrugInterval = 1,
    MagicInterval1 = 2,
    MagicInterval2 = 3,
    MagicInterval3 = 4,
    MagicInterval4 = 5,
    AutoHandInList = 6,
    AutoShout = 7,
    AutoShoutInterval = 8,
    ShowShortutBarEx = 9,
    DisableShoutChat = 10,
    DisableGuildChat = 11,
    DisableNoticeChat = 12,
    DisablePrivatelyChat = 13,
    Buff1 = 14,
    Buff2 = 15,
    Buff3 = 16,
    Buff4 = 17,
    Buff5 = 18,
    Buff6 = 19,
    Buff7 = 20,
    Buff8 = 21,
    Buff9 = 22,
    Buff10 = 23,
    Buff11 = 24,
    Buff12 = 25,
    BOSSKey = 26,
    /// <summary>The number of settings; not a setting.</summary>
    Num = 27,
}

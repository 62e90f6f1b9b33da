namespace Client.Hud;

/// <summary>An entry of the anti-aliasing list: the level and its caption.</summary>
public sealed class tagMultiSampleCfg(EMultisampleType eLevel, string strShowText)
{
    public EMultisampleType eLevel = eLevel;
    public string strShowText = strShowText;
}

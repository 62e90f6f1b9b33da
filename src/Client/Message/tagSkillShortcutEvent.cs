/*
 * Pairs a magic ID with its new key; the previous key is not carried.
 */
using Engine.Inputs;

namespace Client.Message;

/// <summary>Carried by LPSkillDIKEvent.</summary>
public class tagSkillShortcutEvent : tagGameEvent
{
    public int MagicID;
    public KeyCode NewKey;
}

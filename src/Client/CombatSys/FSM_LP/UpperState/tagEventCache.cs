using Client.Message;

namespace Client.CombatSys;

/// <summary>The one input that arrived during an attack, carried out when the attack ends.</summary>
public class tagEventCache
{
    public enum EEventType { EET_None = 0, EET_UseSkill = 1, EET_UseItem = 2, EET_MouseMove = 3, EET_KeyboardMove = 4 }

    public EEventType eventType;
    public tagUseSkillEvent useSkill = new();
    public tagUseItemEvent useItem = new();
    public tagMouseMoveEvent mouseMove = new();
    public int targetID;
    public tagKeyboardMoveEvent keyboardMove = new();
}

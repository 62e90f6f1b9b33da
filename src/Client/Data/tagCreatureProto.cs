namespace Client.Data;

/// <summary>One creature type: an NPC, a monster or a dynamic scene object (door and similar).</summary>
public sealed class tagCreatureProto
{
    /// <summary>Type id, the table key.</summary>
    public int Index;
    /// <summary>Kind (flag bits) of a dynamic object.</summary>
    public int Kind;
    public int Model;
    public ECreatureType Type;
    public int Level;
    /// <summary>Hit radius.</summary>
    public float Radius;
    /// <summary>The shop an NPC opens.</summary>
    public int ShopID;
    /// <summary>Picking the NPC attacks it instead of talking to it.</summary>
    public bool boHit;
    public string ModelName = "";
    public string Name = "";
    /// <summary>Name used by the map editor and by the monster search by name.</summary>
    public string EditorName = "";
    public string Title = "";
    public string Effect = "";
    public ECreatureAniType eAnimationType = ECreatureAniType.EAT_None;
    public float fBeAttackEffectScale = 1.0f;
    public bool bCanPitch = true;
    public string szDeadSound = "";
    public string szCombatSound = "";
    public string szRoarSound = "";
    public string szHowlSound = "";
    public string szNormalSound = "";
    public string szFootSound = "";
    public string szNormalAttackBeAtkSfx = "";

    public static implicit operator bool(tagCreatureProto? p) => p is not null;
}

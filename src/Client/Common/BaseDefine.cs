/*
 * Names fixed numbers for nations, versions, directions, chat colours, drag actions, weather,
 * speeds and item affix kinds, so that code can compare and switch on them without literals. There
 * is no logic or state here, and the groups overlap in value, so a number has meaning only within
 * its own group: 1 is a nation, a direction, a weather and an affix kind. Because they are
 * constants, the compiler copies the values into the code that uses them, and an assembly built
 * against an old value keeps it until it is rebuilt.
 */
namespace Client.Common;

/// <summary>Constants shared with the server and the data tables.</summary>
public static class BaseDefine
{
    // nations
    public const int NATION_CHINA = 1;
    public const int NATION_TAIWAN = 2;
    public const int NATION_KOREA = 3;
    /// <summary>
    /// Equals NATION_CHINA in value but is its own literal, so changing either number does not move
    /// the other.
    /// </summary>
    public const int NATION_VERSION = 1;

    // version
    public const int PROGRAM_VERSION = 8;
    /// <summary>
    /// A separate integer, not a decimal fraction of PROGRAM_VERSION: compared as integers,
    /// subversion 4 is lower than 38, although 8.4 is greater than 8.38 as a decimal.
    /// </summary>
    public const int PROGRAM_SUBVERSION = 38;

    // the eight move directions
    public const int DR_0 = 0;
    public const int DR_1 = 1;
    public const int DR_2 = 2;
    public const int DR_3 = 3;
    public const int DR_4 = 4;
    public const int DR_5 = 5;
    public const int DR_6 = 6;
    public const int DR_7 = 7;
    /// <summary>
    /// One past the last direction, so a table with eight entries, indexed 0 to 7, has no slot for
    /// it; test for this value before using a direction as an index.
    /// </summary>
    public const int DR_DONTMOVE = 8;

    // chat colours
    public const int SAY_COLOR_NORMAL = 0;
    public const int SAY_COLOR_SHOUT = 1;
    public const int SAY_COLOR_SYSTEM = 2;
    public const int SAY_COLOR_NOTICE = 3;
    public const int SAY_COLOR_SENDMAIL = 4;
    public const int SAY_COLOR_GETMAIL = 5;
    public const int SAY_COLOR_ALLY = 6;
    public const int SAY_COLOR_FRIEND = 7;
    public const int SAY_COLOR_TROOP = 8;
    public const int SAY_COLOR_REWARD = 9;
    /// <summary>
    /// Grade colours are 20 plus the grade, so grade 5 is 25 and grade 20 is 40. Values 10 to 19
    /// have no name here, which keeps the grades apart from the colours above.
    /// </summary>
    public const int SAY_COLOR_GRADE0 = 20;
    public const int SAY_COLOR_GRADE1 = 21;
    public const int SAY_COLOR_GRADE2 = 22;
    public const int SAY_COLOR_GRADE3 = 23;
    public const int SAY_COLOR_GRADE4 = 24;
    public const int SAY_COLOR_GRADE5 = 25;
    public const int SAY_COLOR_GRADE6 = 26;
    public const int SAY_COLOR_GRADE7 = 27;
    public const int SAY_COLOR_GRADE8 = 28;
    public const int SAY_COLOR_GRADE9 = 29;
    public const int SAY_COLOR_GRADE10 = 30;
    /// <summary>
    /// From here the grades are bytes, while the lower ones are ints. Comparisons and arithmetic
    /// widen to int and are unaffected, but var, overload choice and boxing see the difference: a
    /// boxed byte 31 does not equal a boxed int 31.
    /// </summary>
    public const byte SAY_COLOR_GRADE11 = 31;
    public const byte SAY_COLOR_GRADE12 = 32;
    public const byte SAY_COLOR_GRADE13 = 33;
    public const byte SAY_COLOR_GRADE14 = 34;
    public const byte SAY_COLOR_GRADE15 = 35;
    public const byte SAY_COLOR_GRADE16 = 36;
    public const byte SAY_COLOR_GRADE17 = 37;
    public const byte SAY_COLOR_GRADE18 = 38;
    public const byte SAY_COLOR_GRADE19 = 39;
    public const byte SAY_COLOR_GRADE20 = 40;

    // drag actions
    public const int DRAGACTION_NONE = DragAction.DRAGACTION_NONE;
    /// <summary>
    /// Each drag action takes its number from the constant of the same name in DragAction, so
    /// values are changed there and both names stay equal. The source has to remain a compile-time
    /// constant, or these declarations no longer compile.
    /// </summary>
    public const int DRAGACTION_DROPITEM = DragAction.DRAGACTION_DROPITEM;
    public const int DRAGACTION_ADDEXCHANGEITEM = DragAction.DRAGACTION_ADDEXCHANGEITEM;
    public const int DRAGACTION_FROMITEMTOLOG = DragAction.DRAGACTION_FROMITEMTOLOG;
    public const int DRAGACTION_FROMLOGTOITEM = DragAction.DRAGACTION_FROMLOGTOITEM;
    public const int DRAGACTION_FROMTRADE = DragAction.DRAGACTION_FROMTRADE;
    public const int DRAGACTION_TOTRADE = DragAction.DRAGACTION_TOTRADE;
    public const int DRAGACTION_FROMITEMTOMAKE = DragAction.DRAGACTION_FROMITEMTOMAKE;
    public const int DRAGACTION_FROMMAKETOITEM = DragAction.DRAGACTION_FROMMAKETOITEM;
    public const int DRAGACTION_FROMITEMTOTASKLOG = DragAction.DRAGACTION_FROMITEMTOTASKLOG;
    public const int DRAGACTION_FROMTASKLOGTOITEM = DragAction.DRAGACTION_FROMTASKLOGTOITEM;

    // weather
    public const int RAINTYPE_RAIN = 0;
    /// <summary>
    /// Rain is 0 and snow is 1, so a zeroed weather field reads as rain; neither value stands for
    /// clear weather.
    /// </summary>
    public const int RAINTYPE_SNOW = 1;

    // map
    public const float TILESIZE = 0.5f;

    // results
    public const int GT_INVALID = -1;
    /// <summary>
    /// Success is zero, so a result must be compared with this name and not read as a true or false
    /// flag.
    /// </summary>
    public const int E_Success = 0;

    // default movement speeds
    public const float X_DEF_XZ_SPEED = 500f;
    public const float X_DEF_Y_SPEED = 800f;
    /// <summary>
    /// Half of X_DEF_XZ_SPEED, 250 against 500, but written as a literal, so it does not follow
    /// when that speed is tuned.
    /// </summary>
    public const float X_DEF_DROP_XZ_SPEED = 250f;
    public const float X_DEF_HIT_FLY_XZ_SPEED = 800f;
    public const float X_DEF_HIT_FLY_Y_SPEED = 800f;
    public const float X_DEF_REPEL_SPEED = 1000f;
    public const float X_DEF_ASSAULT_SPEED = 1500f;
    public const float X_DEF_PULL_SPEED = 2000f;

    // names
    public const int X_SHORT_NAME = 12;

    // item affix kinds
    public const int AFX_CRITICAL_CHANCE = 1;
    /// <summary>
    /// Affix kinds start at 1, which leaves 0, the default of an int, matching no kind. They run
    /// without a gap to 80 and thinly from there to 201, so a table indexed directly by kind needs
    /// 202 entries and must allow for empty ones.
    /// </summary>
    public const int AFX_CRITICAL_DAMAGE = 2;
    public const int AFX_CRITICAL_SPIRIT = 3;
    public const int AFX_DAMAGE_ELITES = 4;
    public const int AFX_ARMOR_ELITES = 5;
    public const int AFX_ADD_STRENGTH = 6;
    public const int AFX_ADD_DEXTERITY = 7;
    public const int AFX_ADD_INTELLIGENCE = 8;
    public const int AFX_ADD_VITALITY = 9;
    public const int AFX_DAMAGE_PHYSICAL = 10;
    public const int AFX_DAMAGE_ARCANE = 11;
    public const int AFX_DAMAGE_COLD = 12;
    public const int AFX_DAMAGE_POISON = 13;
    public const int AFX_DAMAGE_FIRE = 14;
    public const int AFX_DAMAGE_LIGHTNING = 15;
    public const int AFX_AVIOD = 16;
    public const int AFX_REDUCTION_MISSILE = 17;
    public const int AFX_REDUCTION_MELEE = 18;
    public const int AFX_ARMOR = 19;
    public const int AFX_PARRY = 20;
    public const int AFX_SOCKETS = 21;
    public const int AFX_DAMAGE_BEAST = 22;
    public const int AFX_DROP_ITEM = 23;
    public const int AFX_HIT_LIFE = 24;
    public const int AFX_KILL_LIFE = 25;
    public const int AFX_HIT_FEAR = 26;
    public const int AFX_HIT_STUN = 27;
    public const int AFX_HIT_BLIND = 28;
    public const int AFX_HIT_FREEZE = 29;
    public const int AFX_HIT_CHILL = 30;
    public const int AFX_HIT_SLOW = 31;
    public const int AFX_HIT_IMMOBILIZE = 32;
    public const int AFX_HIT_KNOCKBACK = 33;
    public const int AFX_LEVEL_REQUIREMENT_REDUCED = 34;
    /// <summary>
    /// The elements come in a different order here than in the damage kinds, so no fixed offset
    /// converts one to the other: cold goes from 12 to 36, a step of 24, but fire from 14 to 37, a
    /// step of 23.
    /// </summary>
    public const int AFX_SKILL_PHYSICAL = 35;
    public const int AFX_SKILL_COLD = 36;
    public const int AFX_SKILL_FIRE = 37;
    public const int AFX_SKILL_LIGHTNING = 38;
    public const int AFX_SKILL_POISON = 39;
    public const int AFX_SKILL_ARCANE = 40;
    public const int AFX_SKILL_UNKOWN41 = 41;
    public const int AFX_PHYSICALRESISTANCE = 42;
    public const int AFX_COLDRESISTANCE = 43;
    public const int AFX_FIRERESISTANCE = 44;
    public const int AFX_LIGHTNINGRESISTANCE = 45;
    /// <summary>
    /// Arcane comes before poison here and after it among the skill kinds. Physical to lightning
    /// are 7 above their skill kind, but arcane goes from 40 to 46 and poison from 39 to 47, so map
    /// these two by name.
    /// </summary>
    public const int AFX_ARCANE_HOLYRESISTANCE = 46;
    public const int AFX_POISONRESISTANCE = 47;
    public const int AFX_ALLRESISTANCE = 48;
    public const int AFX_LIFE = 49;
    public const int AFX_MOVE_SPEED = 50;
    public const int AFX_DAMAGE_BONUS = 51;
    public const int AFX_HIT_SPEED = 52;
    public const int AFX_LIFE_PERSECOND = 53;
    public const int AFX_KILL_EXPERIENCE = 54;
    public const int AFX_KILL_GOLD = 55;
    public const int AFX_LIFE_GLOBE = 56;
    public const int AFX_DAMAGE_AREA = 57;
    public const int AFX_SKILL_COOLDOWN = 58;
    public const int AFX_SPITIT_COSTREDUCTION = 59;
    public const int AFX_DAMAGE_THORNS = 60;
    public const int AFX_CONTROL_CROWD = 61;
    public const int AFX_LIFE_CROWD = 62;
    public const int AFX_SPITIT_MAXIMUM = 63;
    public const int AFX_SPITIT_PERSECOND = 64;
    public const int AFX_PICKUP_AREA = 65;
    public const int AFX_DURABILITY_IGNORES = 66;
    public const int AFX_LIFE_SPITIT = 67;
    public const int AFX_MAGIC_FIST = 68;
    public const int AFX_MAGIC_SWORD = 69;
    public const int AFX_MAGIC_BLADE = 70;
    public const int AFX_MAGIC_SPEAR = 71;
    public const int AFX_MAGIC_AXE = 72;
    public const int AFX_MAGIC_BOW = 73;
    public const int AFX_MAGIC_THROW = 74;
    public const int AFX_MAGIC_FINGER = 75;
    public const int AFX_MAGIC_RUN = 76;
    public const int AFX_MAGIC_GAS = 77;
    public const int AFX_MAGIC_CLONE = 78;
    public const int AFX_MAGIC_PALM = 79;
    public const int AFX_MAGIC_SPELLSKILL = 80;
    public const int AFX_KILL_BONUSEXP = 85;
    /// <summary>
    /// The kinds declared below are all greater than this value and those above are all smaller,
    /// AFX_KILL_BONUSEXP at 85 being the nearest.
    /// </summary>
    public const int AFX_LEGEND_START = 120;
    public const int AFX_QUENCH = 121;
    public const int AFX_BEAST_MORTAL = 150;
    public const int AFX_DURABILITY_NERVER = 151;
    public const int AFX_COLD_IGNORES = 152;
    public const int AFX_FIRE_IGNORES = 153;
    /// <summary>
    /// Lies far outside the run of AFX_MAGIC kinds from 68 to 80, so a range test over that run
    /// misses it.
    /// </summary>
    public const int AFX_MAGIC_SWORD_ALL = 154;
    public const int AFX_TJ_WEAPON = 155;
    public const int AFX_HW_CARD = 156;
    public const int AFX_QL_CARD = 157;
    public const int AFX_TJ_CARD = 158;
    public const int AFX_GZ_CARD = 159;
    /// <summary>
    /// The numbering skips 160 here, and later 162, 163, 172, 173 and 176 to 184, so looping over
    /// the range meets values without a name.
    /// </summary>
    public const int AFX_XY_CARD = 161;
    public const int AFX_HL_RING = 164;
    public const int AFX_TZ_RING = 165;
    public const int AFX_PW_RING = 166;
    public const int AFX_DW_RING = 167;
    public const int AFX_BW_RING = 168;
    public const int AFX_BM_RING = 169;
    public const int AFX_PHOENIX_RING = 170;
    public const int AFX_LOONG_RING = 171;
    public const int AFX_TZ_NECKLACE = 174;
    public const int AFX_BW_NECKLACE = 175;
    public const int AFX_TZ_BOWING = 185;
    public const int AFX_TZ_THROWING = 186;
    public const int AFX_QL_BOWING = 187;
    public const int AFX_JL_KNIFE = 188;
    public const int AFX_JM_SWORD = 189;
    public const int AFX_JC_AXE = 190;
    public const int AFX_FC_LANCE = 191;
    public const int AFX_HY_GLOVES = 192;
    public const int AFX_JS_THROWING = 193;
    public const int AFX_BH_BOWING = 194;
    public const int AFX_DK_GLOVES = 195;
    public const int AFX_DW_AXE = 196;
    public const int AFX_TW_KNIFE = 197;
    public const int AFX_BW_SWORD = 198;
    public const int AFX_MR_LANCE = 199;
    /// <summary>
    /// A kind of its own, not an alias of AFX_TW_KNIFE at 197; code that should treat both alike
    /// has to test both. The same holds for AFX_DK2_GLOVES at 201 and AFX_DK_GLOVES at 195.
    /// </summary>
    public const int AFX_TW2_KNIFE = 200;
    public const int AFX_DK2_GLOVES = 201;
}

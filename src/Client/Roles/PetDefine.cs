namespace Client.Roles;

/// <summary>A pet level's step and grade and what the next level costs.</summary>
public class tagPetLvlUpProto
{
    public int dwVLevel;
    public int nStep;
    public int nGrade;
    public int nExpLvlUpNeed;
    public int nMoneyRatePourExpNeed;
}

/// <summary>An item that raises a pet's level and the skills it may teach.</summary>
public class tagPetLvlUpItemProto
{
    public int dwTypeID;
    public int[] dwSkillIDs = [];
}

public enum EPetModelType
{
    EPMT_Follow = 0,
    EPMT_Mount = 1,
    EPMT_NUM = 2,
}

public enum EPetStus
{
    EPS_Followed = 0,
    EPS_RidingMove = 1,
    EPS_RidingIdle = 2,
    EPS_Flying = 3,
    EPS_Num = 4,
}

/// <summary>What a pet is doing.</summary>
public struct UPetState
{
    public bool bisCalled;
    public bool bisWorking;
    public bool bisPreparing;
    public bool bisRiding;
}

/// <summary>
/// Pet limits, and the two faces of a pet's level: 1..90 as one number, or a step 0..9 with a grade
/// 1..9 (nine grades to a step).
/// </summary>
public static class PetBaseDefine
{
    public const int MAX_PET_STEP_UPGRADE_SKILL_NUM = 6;
    public const int ECSPA_Num = 15;
    public const float MAX_MOUNTINVITE_DISTANCE = 5.0f;
    public const int MIN_PET_STEP = 0;
    public const int MAX_PET_STEP = 9;
    public const int NUM_PET_STEP = 10;
    public const int MIN_PET_GRADE = 1;
    public const int MAX_PET_GRADE = 9;
    public const int NUM_PET_GRADE = 9;
    public const int MIN_PET_VLEVEL = 1;
    public const int MAX_PET_VLEVEL = 90;
    public const int NUM_PET_VLEVEL = 90;

    public static void TransVLevel2StepGrade(int nVLevel, out int nStep, out int nGrade)
    {
        int v = Math.Clamp(nVLevel, MIN_PET_VLEVEL, MAX_PET_VLEVEL) - 1;
        nStep = v / NUM_PET_GRADE;
        nGrade = v % NUM_PET_GRADE + 1;
    }

    public static void TransStepGrade2VLevel(int nStep, int nGrade, out int nVLevel)
    {
        nGrade = Math.Clamp(nGrade, MIN_PET_GRADE, MAX_PET_GRADE);
        nStep = Math.Clamp(nStep, MIN_PET_STEP, MAX_PET_STEP);
        nVLevel = nGrade + nStep * NUM_PET_GRADE;
    }
}

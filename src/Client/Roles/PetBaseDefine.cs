namespace Client.Roles;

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

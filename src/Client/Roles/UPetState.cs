namespace Client.Roles;

/// <summary>What a pet is doing.</summary>
public struct UPetState
{
    public bool bisCalled;
    public bool bisWorking;
    public bool bisPreparing;
    public bool bisRiding;
}

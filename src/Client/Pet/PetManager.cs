namespace Client.Pet;

/// <summary>The pets of the world. No message of this client makes one, so its steps do nothing.</summary>
public sealed class PetManager
{
    public static PetManager Instance => Client.World.WorldSession.Current.PetManager ??= new PetManager();

    public void Initialize() { }

    public void Update() { }

    public void Destroy() { }

    public bool IsExistInErrGroundItem(int id) => false;
}

using System.Numerics;

namespace Client.Map;

/// <summary>One point slot of the picker: whether it was found this frame, and where.</summary>
public sealed class tagMousePointObject
{
    public bool bValid;
    public Vector3 vPos;
}

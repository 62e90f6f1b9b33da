namespace Client.Login;
/// <summary>
/// The client-wide settings, one integer per <see cref="EGameSettings"/> member: built-in values,
/// then config/clientcfg.xml under the data folder, a few clamps, then applied to the engine and
/// the audio. The settings windows change, apply and save them. Main thread only.
/// </summary>
/// <summary>What the open world does when a setting is applied.</summary>
public interface IWorldSettings
{
    /// <summary>FarView: the map's view-distance level.</summary>
    void SetMapViewDist(int level);
    /// <summary>RoleView: the roles' view-distance level.</summary>
    void SetRoleViewDistLevel(int level);
    /// <summary>ShowFactionName: refresh the players' head labels.</summary>
    void UpdateHeadLabels();
    /// <summary>DrawGrass: whether the active terrain draws its trees and foliage.</summary>
    void SetDrawGrass(bool on);
}

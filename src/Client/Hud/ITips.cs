using System.Numerics;

namespace Client.Hud;
/// <summary>The tooltip, in UI-root units.</summary>
public interface ITips
{
    void ShowTip(string text, Vector2 point);
    void HideTip();

}

using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Roles;

/// <summary>
/// One floating text over a role: its label, the role and kind, when it started and how long it
/// lives, where it was anchored and its screen offset. Owned by the floating-text window and
/// pooled: an expired text keeps its label for the next one.
/// </summary>
public sealed class tagFloatInfo
{
    public const int FontSize = 36;
    public const string FontName = "stxingka";
    public const float DefaultStayTime = 1.2f;

    public int roleID;
    public EChangeType eTypeChange;
    public double Value;
    public float startTime;
    public float stayTime = DefaultStayTime;
    public Vector3 srcPos;
    public Vector3 WorldPos;
    public Vector2 ptOffset;
    public bool bFrist;
    public bool bChangePostion = true;
    public readonly UILabel Label;

    /// <summary>Makes a new label under the root, invisible (at position and scale zero) until drawn.</summary>
    public tagFloatInfo(Transform parent, int counter, UIFont? font, float now)
    {
        var go = new GameObject("FloatTips" + counter);
        go.Transform.SetParent(parent, false);
        Label = go.AddComponent<UILabel>();
        Label.Depth = int.MaxValue / 2;
        if (font is not null) Label.Font = font;
        Label.FontSize = FontSize;
        Label.Width = 250;
        Label.Height = 28;
        Label.SpacingX = 3;
        Label.Overflow = TextOverflow.ResizeFreely;
        // What shows is a number or a table text: never markup.
        Label.SupportEncoding = false;
        Label.Effect = LabelEffect.Shadow;
        Label.EffectColor = ShadowColor;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.Zero;
        startTime = now;
    }

    /// <summary>Takes the text up again for another role.</summary>
    public void Reset(int dwRoleID, float now)
    {
        roleID = dwRoleID;
        stayTime = DefaultStayTime;
        startTime = now;
        bChangePostion = true;
        bFrist = false;
        Value = 0;
        eTypeChange = EChangeType.EChange_NULL;
        ptOffset = Vector2.Zero;
        Label.EffectColor = ShadowColor;
        Label.GameObject.SetActive(true);
        Label.Transform.LocalPosition = Vector3.Zero;
        Label.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>The shadow under the letters at full strength.</summary>
    public static readonly Color ShadowColor = new(0, 0, 0, 0.75f);

    /// <summary>
    /// The text's opacity. Its shadow fades with it and faster (the label fades its effect by its own
    /// alpha once more): a half-clear letter lets its shadow through, which would dim it below its colour.
    /// </summary>
    public float Alpha
    {
        get => Label.Alpha;
        set
        {
            Label.Alpha = value;
            Label.EffectColor = ShadowColor with { A = ShadowColor.A * value * value };
        }
    }

    public string Text { get => Label.Text; set => Label.Text = value; }
}

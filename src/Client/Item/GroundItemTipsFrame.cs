using System.Numerics;
using Client.Common;
using Client.Frames;
using Client.Login;
using Client.Map;
using Engine.Inputs;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Input = Engine.Inputs.Input;

namespace Client.Item;

/// <summary>
/// Places the ground items' name labels over the 3D view. While the left Alt key is held (or the
/// setting for ground-item names is on) every label shows, stacked so that none covers another;
/// otherwise only the label of the item under the pointer shows. A standing window without a look.
/// </summary>
public sealed class GroundItemTipsFrame : GameFrame
{
    /// <summary>Above this many items the show-all mode redraws at most every <see cref="BusyRedrawMs"/>.</summary>
    public const int BusyCount = 250;
    public const int BusyRedrawMs = 100;
    /// <summary>How often one label's walk over the placed ones is made again after it moved.</summary>
    public const int MaxPasses = 6;

    public int runtick = Tools.RunTicks;

    // The labels placed so far in this update (kept to spare an allocation per frame).
    private readonly List<tagGroundItem> m_placed = [];

    public override void Initialize() { }

    public override bool IsVisible() => true;

    public override bool EscCancel() => false;

    public static bool ShowAll => Input.GetKey(KeyCode.LeftAlt) || GameSet.Instance.GetBool(EGameSettings.ShowGroundItem);

    public override void Update()
    {
        var mgr = GroundItemMgr.Instance;
        var items = mgr.GetItemMap();
        if (ShowAll)
        {
            if (items.Count > BusyCount && Tools.RunTicks - runtick < BusyRedrawMs) return;
            m_placed.Clear();
            foreach (var item in items.Values)
                if (EngineObject.IsAlive(item.pNode)) DrawItemTip(item, true, m_placed);
            m_placed.Clear();
        }
        else
        {
            if (GameFrameMgr.Instance.WorldPickerFrame is not WorldPickerFrame picker) return;
            var hovered = mgr.FindItem(picker.GetCurMousePointGroundItemID());
            foreach (var item in items.Values)
            {
                if (item.pViewName is not { } label || !EngineObject.IsAlive(label)) continue;
                if (item == hovered) DrawItemTip(item, false, null);
                else if (label.GameObject.ActiveSelf) label.GameObject.SetActive(false);
            }
        }
        runtick = Tools.RunTicks;
    }

    /// <summary>Puts one label over its item; with overlap handling it is stacked on the labels placed before it.</summary>
    public void DrawItemTip(tagGroundItem pItem, bool OpenCollision, List<tagGroundItem>? sortList)
    {
        if (pItem.pViewName is not { } label || !EngineObject.IsAlive(label)) return;
        var t = label.Transform;
        // The screen spot in the labels' space: the UI root's units, read back as the label's local place.
        t.Position = ScreenSpot(pItem, label);
        var spot = t.LocalPosition;
        spot.Z = 0;
        // Centred over the item, then raised by one label height.
        float scale = t.LocalScale.X;
        spot.X -= label.Width * scale / 2f;
        spot.Y += scale * (label.Height + 4);
        t.LocalPosition = spot;
        if (!OpenCollision)
        {
            SetShown(label, pItem);
            return;
        }

        var P = new Vector2(spot.X, spot.Y);
        var R = new Vector4(P.X, P.Y, label.Width, label.Height);
        float limit = 4 * label.Height + 2;
        bool show = true, moved = true;
        // A label moved up by a later one may come to cover one passed before it: the walk is made
        // again while it moves (a few times at most: each move lifts it, and the limit ends it).
        for (int pass = 0; sortList is not null && show && moved && pass < MaxPasses; pass++)
        {
            moved = false;
            foreach (var other in sortList)
            {
                if (other.pViewName is not { } ol || !EngineObject.IsAlive(ol) || !ol.GameObject.ActiveSelf) continue;
                var cover = other.CoverArea;
                if (!IsIntersect(cover, R)) continue;
                if (ol.Text != label.Text)
                {
                    var up = Sort(R, cover);
                    if (up == R) continue;
                    R = up;
                    moved = true;
                    if (Vector2.Distance(new Vector2(R.X, R.Y), P) > limit) { show = false; break; }
                }
                else if (Vector2.Distance(new Vector2(cover.X, cover.Y), P) <= limit) ol.GameObject.SetActive(false);
                else { show = false; break; }
            }
        }
        t.LocalPosition = new Vector3(R.X, R.Y, 0);
        if (show) SetShown(label, pItem);
        else if (label.GameObject.ActiveSelf) label.GameObject.SetActive(false);
        sortList?.Add(pItem);
    }

    // Shown unless its item is not in view yet (a throw not started, a hidden model).
    private static void SetShown(UILabel label, tagGroundItem item)
    {
        bool show = item.pNode is not { } node || node.ActiveSelf;
        if (label.GameObject.ActiveSelf != show) label.GameObject.SetActive(show);
    }

    /// <summary>The item's place on the screen in the labels' window space (z 0); zero without a node.</summary>
    private static Vector3 ScreenSpot(tagGroundItem item, UILabel label)
    {
        if (!EngineObject.IsAlive(item.pNode) || Camera.Main is not { } cam || UIRoot.Find(label) is not { } root) return Vector3.Zero;
        var s = cam.WorldToScreenPoint(item.pNode.Transform.Position);
        // Camera points come bottom-up; the UI root reads them top-down.
        var ui = root.ScreenToUI(new Vector2(s.X, cam.PixelHeight - s.Y));
        return new Vector3(ui.X, ui.Y, 0);
    }

    /// <summary>Moves the rectangle up so that its bottom edge lies on the top edge of the cover area.</summary>
    public static Vector4 Sort(Vector4 rect, Vector4 cover) => new(rect.X, cover.Y + cover.W, rect.Z, rect.W);

    /// <summary>Whether two rectangles (x, y, width, height) overlap; touching edges count.</summary>
    public static bool IsIntersect(Vector4 a, Vector4 b) =>
        a.X <= b.X + b.Z && b.X <= a.X + a.Z && a.Y <= b.Y + b.W && b.Y <= a.Y + a.W;
}

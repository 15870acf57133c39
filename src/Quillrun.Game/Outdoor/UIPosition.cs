using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// Places a UI container for a screen of any shape: a widget container against the top edge of the
/// safe area (optionally below the top banner), or an anchored container against the edge its anchors
/// name. Positions are local positions, measured from the centre of the container's parent, in UI units.
/// </summary>
public sealed class UIPosition : Behaviour
{
    public UIType CurrentUIType = UIType.Widget;

    /// <summary>The UI's width in portrait, in UI units.</summary>
    public float UIWidth = UiSystem.ReferenceWidth;

    /// <summary>The UI's height in landscape, in UI units.</summary>
    public float UILandscapeHeight = UiSystem.ReferenceHeight;

    /// <summary>Added to the computed position.</summary>
    public Vector3 Offset;

    public Widget? ContainerWidget;
    public Widget? ContainerCanvas;

    /// <summary>Moves a widget container down by the banner's height.</summary>
    public bool IsBannerAdapt;

    /// <summary>Places the anchored container again every frame.</summary>
    public bool IsUpdate;

    /// <summary>The last position computed for the anchored container.</summary>
    public Vector3 SetVec;

    protected override void OnStart()
    {
        if (CurrentUIType == UIType.Widget)
            SetWidgetPosition();
        else
            SetCanvasPosition();
    }

    protected override void OnUpdate()
    {
        if (IsUpdate)
            SetCanvasPosition();
        else
            Enabled = false;
    }

    public void SetWidgetPosition()
    {
        if (ContainerWidget is null)
            return;
        var w = (float)Host.Screen.Width;
        var h = (float)Host.Screen.Height;
        if (w <= 0f || h <= 0f)
            return;
        // The UI is 480 units wide in portrait and wider in landscape (or a window wider than a phone),
        // where it is scaled by the window's height: the width it really has is what the height follows from.
        UIWidth = Host.Ui.Width;
        var y = WidgetY(w, h, PrefsKey.SafeArea.Height, UIWidth, Offset.Y, IsBannerAdapt ? PrefsKey.BannerHeight : 0f);
        ContainerWidget.LocalPosition = new Vector2(Offset.X, y);
    }

    public void SetCanvasPosition()
    {
        if (ContainerCanvas is null)
            return;
        var w = (float)Host.Screen.Width;
        var h = (float)Host.Screen.Height;
        if (w <= 0f || h <= 0f)
            return;
        UIWidth = Host.Ui.Width;
        var p = CanvasPosition(w, h, PrefsKey.SafeArea, UIWidth, UILandscapeHeight, Offset,
            ContainerCanvas.AnchorMin, ContainerCanvas.AnchorMax);
        SetVec = new Vector3(p, Offset.Z);
        ContainerCanvas.LocalPosition = p;
    }

    /// <summary>The widget container's height: the top of the safe area, plus the offset, less the banner.</summary>
    public static float WidgetY(float width, float height, float safeHeight, float uiWidth, float offsetY, float banner)
    {
        var v = height / (width / uiWidth);
        var f = (height - safeHeight) / height;
        return v / 2f - v * f + offsetY - banner;
    }

    /// <summary>
    /// The anchored container's position. In landscape the part cut off is taken across the width, from
    /// the safe area's width: the screen's short side says nothing about a notch at the side.
    /// </summary>
    public static Vector2 CanvasPosition(float width, float height, RectF safe, float uiWidth, float uiLandscapeHeight,
        Vector3 offset, Vector2 anchorMin, Vector2 anchorMax)
    {
        float x;
        float y;
        if (width > height)
        {
            var ul = uiLandscapeHeight;
            var vw = width / (height / ul);
            var f = (width - safe.Width) / width;
            x = anchorMin.X switch
            {
                0f => offset.X - vw / 2f + vw * f,
                0.5f => offset.X + vw * f,
                1f => offset.X + vw / 2f - vw * f,
                _ => 0f,
            };
            if (anchorMin.Y == 0f && anchorMax.Y == 0f)
                y = offset.Y - ul / 2f;
            else if ((anchorMin.Y == 0f && anchorMax.Y == 1f) || anchorMin.Y == 0.5f)
                y = offset.Y;
            else if (anchorMin.Y == 1f)
                y = offset.Y + ul / 2f;
            else
                y = 0f;
        }
        else
        {
            var uw = uiWidth;
            var vh = height / (width / uw);
            var f = (height - safe.Height) / height;
            if (anchorMin.X == 0f && anchorMax.X == 0f)
                x = offset.X - uw / 2f;
            else if ((anchorMin.X == 0f && anchorMax.X == 1f) || anchorMin.X == 0.5f)
                x = offset.X;
            else if (anchorMin.X == 1f)
                x = offset.X + uw / 2f;
            else
                x = 0f;
            y = anchorMin.Y == 0f && anchorMax.Y == 0f
                ? offset.Y - vh / 2f
                : vh / 2f - vh * f + offset.Y;
        }
        return new Vector2(x, y);
    }
}

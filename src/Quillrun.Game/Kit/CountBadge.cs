using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Kit;

/// <summary>
/// A small count on a button's corner that follows a counter of the profile, which changes in many
/// places (the shop, fights, videos, using the item).
/// </summary>
public sealed class CountBadge : Behaviour
{
    public Func<GameDataManager, int>? Count;
    public Label? Label;

    private int _shown = int.MinValue;

    protected override void OnUpdate()
    {
        if (Count is null || Label is null || GameDataManager.Instance is not { } data)
            return;
        var n = Count(data);
        if (n == _shown)
            return;
        _shown = n;
        Label.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A round badge at the top right of <paramref name="button"/> showing the count.</summary>
    public static CountBadge On(EngineHost host, Button button, string name, Func<GameDataManager, int> count)
    {
        var back = UiFactory.Add<Sprite>(host, button.Transform, name, s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = Theme.BadgeHeight / 2;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopRight, Theme.BadgeWidth, Theme.BadgeHeight, -Theme.BadgeOverhangSide, -Theme.BadgeOverhangTop);
        });
        var label = UiFactory.Label(host, back.Transform, name + "Text", "0", Theme.BadgeSize, HubLook.PillText, bold: true);
        label.Stretch();
        label.RaycastTarget = false;
        var badge = back.SceneObject.AddComponent<CountBadge>();
        badge.Count = count;
        badge.Label = label;
        return badge;
    }
}

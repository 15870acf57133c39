using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Maps.Osm;

namespace Quillrun.Game.World;

/// <summary>
/// What the map screen says while a player's OpenStreetMap extract draws the map: the data's attribution,
/// always in view over the map (under the catch view and the panels), and a short notice each time the
/// player walks out of the extract, where the drawn city takes over. While the extract is still being opened
/// (indexed, on its first use) a line says so, as the map stays bare until then; nothing shows when it could
/// not be used (the drawn city is shown then, and the log says why).
/// </summary>
public sealed class MapExtractNotes : Behaviour
{
    public const string AttributionText = "© OpenStreetMap contributors";
    public const string OutsideText = "You are outside your map file: the drawn city is shown here.";
    public const string OpeningText = "Reading your map file. The first time takes a little while.";

    /// <summary>Over the hub's buttons, under the catch view and the panels that cover the map.</summary>
    public const int SortOrder = 15;

    /// <summary>How long the outside notice stays, seconds.</summary>
    public const float OutsideSeconds = 6f;

    public OsmTileSource? Source;
    public MapTilesLayer? Tiles;

    private Panel? _attribution;
    private Panel? _outside;
    private Panel? _opening;
    private bool _wasOutside;
    private float _outsideLeft;

    /// <summary>The attribution's panel (for tests and screenshots).</summary>
    public Widget? Attribution => _attribution;

    /// <summary>The outside notice's panel.</summary>
    public Widget? OutsideNotice => _outside;

    /// <summary>The panel shown while the extract is being opened.</summary>
    public Widget? OpeningNotice => _opening;

    protected override void OnStart()
    {
        var canvas = new SceneObject(Host, "MapExtractNotes").AddComponent<UiCanvas>();
        canvas.SortOrder = SortOrder;
        _attribution = Pill(canvas.Transform, "MapAttribution", AttributionText, Theme.CreditSize, Theme.CreditWidth, Theme.CreditHeight);
        _attribution.Place(UiAnchor.TopRight, Theme.CreditWidth, Theme.CreditHeight, Theme.CreditSide, Theme.CreditTop);
        // The notes stack down the middle under the credit; whichever shows takes the top place.
        var notes = Flows.Column(Host, canvas.Transform, "MapExtractNoteColumn", Theme.RowSpacing, new Insets(0f, Theme.MapNoteTop, 0f, 0f), FlowAlign.Center);
        notes.Stretch();
        _opening = Pill(notes.Transform, "MapOpeningNotice", OpeningText, Theme.MapNoteSize, Theme.CardWidth, Theme.MapNoteHeight);
        _outside = Pill(notes.Transform, "MapOutsideNotice", OutsideText, Theme.MapNoteSize, Theme.CardWidth, Theme.MapNoteHeight);
        _attribution.SceneObject.SetActive(false);
        _outside.SceneObject.SetActive(false);
    }

    private Panel Pill(Transform parent, string name, string text, float size, float width, float height)
    {
        var panel = new SceneObject(Host, name, parent).AddComponent<Panel>();
        panel.Color = Color.FromBytes(24, 30, 56, 200);
        panel.CornerRadius = height / 2;
        panel.Shadow = false;
        panel.Size = new Vector2(width, height);
        // Words only: taps go through to the map under them.
        panel.RaycastTarget = false;
        var label = new SceneObject(Host, name + "Text", panel.Transform).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Stretch(Theme.PillTextSide, Theme.PillTextInset, Theme.PillTextSide, Theme.PillTextInset);
        return panel;
    }

    protected override void OnUpdate()
    {
        if (_attribution is null || _outside is null || _opening is null)
            return;
        _opening.SceneObject.SetActive(Source is { Opening.IsCompleted: false });
        var index = Source?.Index;
        _attribution.SceneObject.SetActive(index is not null);
        if (index is null || Tiles?.CenterTile is not { } here)
        {
            _outside.SceneObject.SetActive(false);
            return;
        }
        var outside = !index.Covers(here);
        if (outside && !_wasOutside)
        {
            Log.Info($"[Map] the player is outside the map file {Path.GetFileName(Source!.ExtractPath)}: the drawn city is shown there");
            _outsideLeft = OutsideSeconds;
        }
        _wasOutside = outside;
        if (_outsideLeft > 0)
            _outsideLeft -= Host.Time.UnscaledDeltaTime;
        _outside.SceneObject.SetActive(outside && _outsideLeft > 0);
    }
}

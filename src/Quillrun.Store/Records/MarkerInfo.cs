using System.Numerics;

namespace Quillrun.Store.Records;

/// <summary>A recorded marker state (every one uses the item "markerInfo").</summary>
public sealed class MarkerInfo : Record
{
    /// <summary>Unix seconds when the state was recorded.</summary>
    public int CD_Time
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>The marker's id.</summary>
    public string marker_id
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>The marker's name.</summary>
    public string marker_name
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>The map place id of the marker.</summary>
    public string marker_place_id
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>The marker's type by name, e.g. "NIMBIT".</summary>
    public string marker_type
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>The marker's map position.</summary>
    public Vector2 marker_location
    {
        get => GetVector2();
        set => SetVector2(value);
    }
}

namespace Quillrun.Store.Records;

/// <summary>One Nimbit kind (items "Giraffe" … "Poodle" for kind ids 0 to 9).</summary>
public sealed class nimbitData : Record
{
    /// <summary>Kind id, equal to the item's position among the kinds.</summary>
    public int id
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>The kind's level.</summary>
    public int Level
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Damage per hit.</summary>
    public int Attack
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Health.</summary>
    public int HP
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Nimbits of this kind caught, less those spent on training.</summary>
    public int CatchNumber
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Name stored at the last catch.</summary>
    public string name
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Date of the last catch as month/day/year; empty (after trimming) = never caught.</summary>
    public string CatchTime
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Unique id of the last caught Nimbit of this kind.</summary>
    public string UID
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Description shown when a Nimbit of this kind is caught.</summary>
    public string info_content
    {
        get => GetText();
        set => SetText(value);
    }
}

namespace Quillrun.Store.Records;

/// <summary>One experience level (items "1" … "40").</summary>
public sealed class Experience : Record
{
    /// <summary>Experience needed for the level.</summary>
    public int Need_XP
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Total experience at the level.</summary>
    public int Total_XP
    {
        get => GetInt();
        set => SetInt(value);
    }
}

namespace Quillrun.Store.Records;

/// <summary>A marker cooldown timer, keyed by the place id of its marker; registered at run time.</summary>
public sealed class Timer : Record
{
    /// <summary>Unix seconds when the cooldown began.</summary>
    public int time
    {
        get => GetInt();
        set => SetInt(value);
    }
}

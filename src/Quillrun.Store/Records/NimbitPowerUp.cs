namespace Quillrun.Store.Records;

/// <summary>Power-up costs at one level (items "nimbitlevel1" … "nimbitlevel60").</summary>
public sealed class NimbitPowerUp : Record
{
    /// <summary>Catalyst needed for a power-up at this level.</summary>
    public int catalyst_required
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Beans needed for a power-up at this level.</summary>
    public int beans_required
    {
        get => GetInt();
        set => SetInt(value);
    }
}

namespace Quillrun.Store.Records;

/// <summary>The player's profile and counters (item "User1").</summary>
public sealed class User : Record
{
    /// <summary>Catch balls held.</summary>
    public int User_nimbitball
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Magic boots held.</summary>
    public int BootsCount
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar hair choice.</summary>
    public int hairNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar top choice.</summary>
    public int upperNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar trousers choice.</summary>
    public int downNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar glasses choice.</summary>
    public int glassNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar eyes choice.</summary>
    public int EyeNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Avatar shoes choice.</summary>
    public int shoeNum
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Coins held.</summary>
    public int User_coin
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Profile copy of the sound switch (0 or 1).</summary>
    public int sound
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Profile copy of the music switch (0 or 1).</summary>
    public int music
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Baits held.</summary>
    public int BaitsCount
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Lures held.</summary>
    public int LureCount
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>0 = boy, any other value = girl.</summary>
    public int User_gender
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Pixel dust held (training currency).</summary>
    public int PixeldustCount
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Cups won in fights.</summary>
    public int RewardedCup
    {
        get => GetInt();
        set => SetInt(value);
    }

    /// <summary>Trainer nickname; empty until the player registers.</summary>
    public string User_name
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Registration date as the registering caller passed it.</summary>
    public string User_start_date
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Unix seconds (UTC) as decimal text; empty before the first start.</summary>
    public string lastloginTime
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>UID of the carried Nimbit; empty = none.</summary>
    public string UserTakeNimbit
    {
        get => GetText();
        set => SetText(value);
    }

    /// <summary>Experience the trainer has earned in all; the level follows from the Experience table.</summary>
    public int User_XP
    {
        get => GetInt();
        set => SetInt(value);
    }
}

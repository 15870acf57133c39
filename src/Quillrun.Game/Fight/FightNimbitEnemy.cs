
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Fight;

/// <summary>
/// An enemy fighter card on the fight screen. Its kind gives only its name and picture; its attack and HP
/// are those of the player's Nimbit in the same slot, shifted by a fresh random draw each fight.
/// </summary>
public sealed class FightNimbitEnemy : Behaviour
{
    /// <summary>The attack draw: from −50 up to 49.</summary>
    public const int AttackNoiseMin = -50;
    public const int AttackNoiseEnd = 50;

    /// <summary>The HP draw: from −10 up to 9.</summary>
    public const int HealthNoiseMin = -10;
    public const int HealthNoiseEnd = 10;

    /// <summary>Slot 0, 1 or 2, set in the scene.</summary>
    public int TeamNumber;

    public Label? AnimalNameLabel;
    public Label? AttackLabel;
    public Sprite? AnimalSprite;

    /// <summary>A second picture of the enemy, where the card has one.</summary>
    public Sprite? SpriteSet;

    private int AnimalSaveName = -1;
    private int CurrentName = -1;

    public int Attack;

    /// <summary>HP for the fight; never shown on the card.</summary>
    public int Health;

    /// <summary>The enemy's own kind id; −1 before the first fight.</summary>
    internal int EnemyKind => CurrentName;

    /// <summary>The player's kind id in the same slot, the source of the numbers.</summary>
    internal int SourceKind => AnimalSaveName;

    /// <summary>Sets the card up for one fight against an enemy of kind <paramref name="NameSet"/>.</summary>
    public void SetState(int NameSet)
    {
        var data = GameDataManager.Instance;
        if (data is null)
            return;
        var s = NimbitTeam.Get(data, TeamNumber);
        CurrentName = NameSet;
        AnimalSaveName = s;
        if (AnimalNameLabel is not null)
            AnimalNameLabel.Text = data.GetNimbitName(NameSet);
        var picture = NimbitTeam.SpriteName(NameSet);
        if (SpriteSet is not null)
            SpriteSet.SpriteName = picture;
        if (AnimalSprite is not null)
            AnimalSprite.SpriteName = picture;

        var a = data.GetNimbitDamage(s);
        Attack = Shifted(a, Host.Rng.Range(AttackNoiseMin, AttackNoiseEnd));
        if (AttackLabel is not null)
            AttackLabel.Text = NumberText.Text(Attack);
        var h = data.GetNimbitHealth(s);
        Health = Shifted(h, Host.Rng.Range(HealthNoiseMin, HealthNoiseEnd));
    }

    /// <summary>The value moved by the draw, or the value itself where the draw would take it to 0 or below.</summary>
    internal static int Shifted(int value, int draw) => value + draw <= 0 ? value : value + draw;
}

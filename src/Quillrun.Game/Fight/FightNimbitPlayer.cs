
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Fight;

/// <summary>
/// The player's fighter card on the fight screen: the Nimbit in one team slot, with its stored attack and
/// HP taken over unchanged. An empty slot reads as the data manager answers for no kind: no name, 0 and 0.
/// </summary>
public sealed class FightNimbitPlayer : Behaviour
{
    /// <summary>Slot 0, 1 or 2, set in the scene.</summary>
    public int TeamNumber;

    public Label? AnimalNameLabel;
    public Label? AttackLabel;
    public Sprite? AnimalSprite;

    /// <summary>A second picture of the Nimbit, where the card has one.</summary>
    public Sprite? SpriteSet;

    private int AnimalSaveName = -1;

    public int Attack;

    /// <summary>HP for the fight; never shown on the card.</summary>
    public int Health;

    /// <summary>Kind id in the slot as of the last set-up; −1 = empty.</summary>
    internal int ShownKind => AnimalSaveName;

    protected override void OnEnable() => ResetInfo();

    /// <summary>The card's button; the fighter is chosen by the fight, not by a tap.</summary>
    public void ClickAnimal()
    {
    }

    private void ResetInfo()
    {
        var data = GameDataManager.Instance;
        if (data is null)
            return;
        var s = NimbitTeam.Get(data, TeamNumber);
        AnimalSaveName = s;
        var picture = NimbitTeam.SpriteName(s);
        if (SpriteSet is not null)
            SpriteSet.SpriteName = picture;
        if (AnimalSprite is not null)
            AnimalSprite.SpriteName = picture;
        if (AnimalNameLabel is not null)
            AnimalNameLabel.Text = data.GetNimbitName(s);
        Attack = data.GetNimbitDamage(s);
        if (AttackLabel is not null)
            AttackLabel.Text = NumberText.Text(Attack);
        Health = data.GetNimbitHealth(s);
    }
}

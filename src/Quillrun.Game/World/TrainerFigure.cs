using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>
/// Shows the trainer as the profile keeps them: the boy or the girl figure in the chosen look. It follows
/// every saved change of the profile (drawn by its own mesh renderer where it has one), or, while <see cref="Preview"/> is set, a look being tried on.
/// </summary>
public sealed class TrainerFigure : Behaviour
{
    private GameDataManager? _data;
    private (bool Girl, TrainerLook Look)? _preview;

    /// <summary>Detail of the figure's curves (the map draws it small).</summary>
    public float Detail { get; set; } = 1f;

    /// <summary>Always the girl (true) or the boy (false) figure, whatever the profile says; null follows the profile.</summary>
    public bool? FixedGirl { get; set; }

    /// <summary>The figure's model as it stands now.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>The figure shown: girl or boy, and the look.</summary>
    public (bool Girl, TrainerLook Look) Shown { get; private set; }

    /// <summary>A figure and look to show instead of the stored ones (the trainer card's live figure); null shows the stored ones.</summary>
    public (bool Girl, TrainerLook Look)? Preview
    {
        get => _preview;
        set
        {
            _preview = value;
            Refresh();
        }
    }

    protected override void OnEnable()
    {
        _data = GameDataManager.Instance;
        if (_data is not null)
            _data.UserProfileChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_data is not null)
            _data.UserProfileChanged -= Refresh;
    }

    /// <summary>Builds the figure again from the profile (or the preview).</summary>
    public void Refresh()
    {
        var user = (_data ?? GameDataManager.Instance)?.getUser();
        Shown = _preview ?? (user is null ? (FixedGirl ?? false, TrainerLook.Default) : (FixedGirl ?? user.User_gender != 0, TrainerLook.Of(user)));
        Mesh = ModelLibrary.Trainer(Shown.Girl, Shown.Look, Detail);
        // On the map the figure draws itself; on a panel's stage the stage draws it.
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            renderer.Mesh = Mesh;
    }
}

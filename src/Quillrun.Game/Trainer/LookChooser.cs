using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.Trainer;

/// <summary>The rows of arrows that pick a variant of each part of the trainer's look.</summary>
public sealed class LookChooser
{
    private readonly Dictionary<TrainerLookPart, Label> _values = new();

    public TrainerLook Look { get; private set; }

    public bool Girl { get; private set; }

    /// <summary>Runs after the player stepped a part to another variant.</summary>
    public Action<TrainerLook>? Changed { get; set; }

    public void Add(TrainerLookPart part, Label value) => _values[part] = value;

    /// <summary>Shows a look (and the figure it is worn by, for the names of the first variants).</summary>
    public void Show(TrainerLook look, bool girl)
    {
        Look = look.Clamped();
        Girl = girl;
        foreach (var (part, label) in _values)
            label.Text = $"{TrainerLook.PartName(part)}: {TrainerLook.VariantName(part, Look.Get(part), girl)}";
    }

    /// <summary>Steps one part to its next (+1) or previous (−1) variant.</summary>
    public void Step(TrainerLookPart part, int step)
    {
        Show(Look.Step(part, step), Girl);
        Changed?.Invoke(Look);
    }

    public string ValueText(TrainerLookPart part) => _values[part].Text;
}

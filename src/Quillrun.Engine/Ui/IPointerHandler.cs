using System.Numerics;

namespace Quillrun.Engine.Ui;

/// <summary>A widget that takes the pointer: buttons, scroll lists, joysticks. Positions are screen pixels.</summary>
internal interface IPointerHandler
{
    /// <summary>The pointer went down on it; false when it does not take the press (a disabled button).</summary>
    bool PointerDown(Vector2 position);

    /// <summary>The pointer moved (or stayed) while held; <paramref name="over"/> is whether it is over this widget.</summary>
    void PointerDrag(Vector2 position, bool over);

    /// <summary>The pointer was released; <paramref name="over"/> is whether it was over this widget.</summary>
    void PointerUp(Vector2 position, bool over);

    /// <summary>The press ends without a release (the widget went away or a scroll list took the drag).</summary>
    void PointerCancel();
}

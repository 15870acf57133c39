using System.Numerics;

namespace Quillrun.Engine.UserInput;

/// <summary>
/// Touches, mouse and keys for this frame. The left mouse button is touch 0 with phases and per-frame
/// movement; the wheel and a right-button drag stand in for a two-finger pinch (touches 0 and 1 moving
/// apart or together around the pointer), so the game's touch code works with a mouse.
/// </summary>
public sealed class Input
{
    /// <summary>Half the distance between the two pretend fingers of a pinch, in pixels.</summary>
    public const float PinchBaseSpread = 100f;

    /// <summary>How far one wheel notch moves each pretend finger, in pixels.</summary>
    public const float PinchPerWheelNotch = 12f;

    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysPrevious = new();
    private readonly HashSet<Key> _repeated = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _left;
    private bool _leftPrevious;
    private bool _right;
    private bool _rightPrevious;
    private Vector2 _mouse;
    private Vector2 _mousePrevious;
    private bool _haveMouse;
    private Vector2 _rightAnchor;
    private float _rightSpread;

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouse - _mousePrevious;
    public float MouseWheel { get; private set; }

    /// <summary>Pointer movement while the right button is held this frame (the look-around drag).</summary>
    public Vector2 RightDragDelta { get; private set; }

    public bool PointerInside { get; private set; } = true;

    /// <summary>0 left, 1 right.</summary>
    public bool GetMouseButton(int button) => button == 0 ? _left : _right;

    public bool GetMouseButtonDown(int button) => button == 0 ? _left && !_leftPrevious : _right && !_rightPrevious;

    public bool GetMouseButtonUp(int button) => button == 0 ? !_left && _leftPrevious : !_right && _rightPrevious;

    /// <summary>
    /// True while a text field has the keyboard: the keys then go to the field, and the game reads them as
    /// not held (typing a name must not walk the avatar).
    /// </summary>
    public bool KeyboardTaken { get; internal set; }

    public bool GetKey(Key key) => !KeyboardTaken && _keys.Contains(key);

    public bool GetKeyDown(Key key) => !KeyboardTaken && IsDown(key);

    public bool GetKeyUp(Key key) => !KeyboardTaken && !_keys.Contains(key) && _keysPrevious.Contains(key);

    public bool AnyKey => !KeyboardTaken && _keys.Count > 0;

    public IReadOnlyCollection<Key> KeysHeld => KeyboardTaken ? Array.Empty<Key>() : _keys;

    /// <summary>The characters typed this frame, in order (what a text field inserts).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>A key went down this frame or the keyboard repeated it, whoever has the keyboard (for text editing).</summary>
    internal bool KeyPressedForText(Key key) => IsDown(key) || _repeated.Contains(key);

    /// <summary>A key is held, whoever has the keyboard (for text editing).</summary>
    internal bool KeyHeldForText(Key key) => _keys.Contains(key);

    private bool IsDown(Key key) => _keys.Contains(key) && !_keysPrevious.Contains(key);

    /// <summary>Turns this frame's raw device state into touches and key edges.</summary>
    internal void Update(RawInput raw)
    {
        _touches.Clear();
        _keysPrevious.Clear();
        _keysPrevious.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(raw.KeysDown);
        _repeated.Clear();
        _repeated.UnionWith(raw.KeysRepeated);
        _typed.Clear();
        foreach (var c in raw.Typed)
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                _typed.Append(char.ConvertFromUtf32(c));
        }
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _leftPrevious = _left;
        _rightPrevious = _right;
        _mousePrevious = _haveMouse ? _mouse : raw.MousePosition;
        _mouse = raw.MousePosition;
        _haveMouse = true;
        _left = raw.LeftButton;
        _right = raw.RightButton;
        MouseWheel = raw.Wheel;
        PointerInside = raw.PointerInside;
        RightDragDelta = _right && _rightPrevious ? _mouse - _mousePrevious : Vector2.Zero;

        var delta = _mouse - _mousePrevious;
        if (_left || _leftPrevious)
        {
            var phase = !_leftPrevious ? TouchPhase.Began
                : !_left ? TouchPhase.Ended
                : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, _mouse, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
        else if (_right || _rightPrevious)
        {
            AddRightDragPinch(delta);
        }
        else if (raw.Wheel != 0)
        {
            // A wheel notch is a pinch already under way: both fingers move apart (away) or together.
            var step = raw.Wheel * PinchPerWheelNotch;
            var a = _mouse + new Vector2(-PinchBaseSpread - step, 0);
            var b = _mouse + new Vector2(PinchBaseSpread + step, 0);
            _touches.Add(new Touch(0, a, new Vector2(-step, 0), TouchPhase.Moved));
            _touches.Add(new Touch(1, b, new Vector2(step, 0), TouchPhase.Moved));
        }

        var nextId = _touches.Count;
        foreach (var (id, pos) in raw.Touches)
            _touches.Add(new Touch(nextId + id, pos, Vector2.Zero, TouchPhase.Stationary));
    }

    private void AddRightDragPinch(Vector2 delta)
    {
        // Dragging up spreads the pretend fingers (zoom in), dragging down brings them together.
        TouchPhase phase;
        Vector2 move;
        if (!_rightPrevious)
        {
            _rightAnchor = _mouse;
            _rightSpread = PinchBaseSpread;
            phase = TouchPhase.Began;
            move = Vector2.Zero;
        }
        else
        {
            var step = -delta.Y * 0.5f;
            var newSpread = Math.Max(10f, _rightSpread + step);
            step = newSpread - _rightSpread;
            _rightSpread = newSpread;
            phase = !_right ? TouchPhase.Ended : step != 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            move = new Vector2(step, 0);
        }
        _touches.Add(new Touch(0, _rightAnchor - new Vector2(_rightSpread, 0), -move, phase));
        _touches.Add(new Touch(1, _rightAnchor + new Vector2(_rightSpread, 0), move, phase));
    }
}

namespace Quillrun.Engine.Ui;

/// <summary>Where a widget sits in its parent: a corner, an edge, the centre, or stretched along an edge or over all of it.</summary>
public enum UiAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>Full width along the top edge.</summary>
    TopStretch,

    /// <summary>Full width along the bottom edge.</summary>
    BottomStretch,

    /// <summary>Full height along the left edge.</summary>
    LeftStretch,

    /// <summary>Full height along the right edge.</summary>
    RightStretch,

    /// <summary>The whole parent.</summary>
    Fill,
}

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text in its rectangle.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw it anyway, past the edges.</summary>
    Overflow,

    /// <summary>Use a smaller font until it fits (down to <see cref="Label.MinFontSize"/>), then clip.</summary>
    Shrink,

    /// <summary>Cut it off at the rectangle's edges.</summary>
    Clip,
}

/// <summary>How a <see cref="FilledImage"/> grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right (or the reverse with <see cref="FilledImage.Reverse"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge up (or top down with <see cref="FilledImage.Reverse"/>).</summary>
    Vertical,

    /// <summary>A full turn clockwise from twelve o'clock (anticlockwise with <see cref="FilledImage.Reverse"/>).</summary>
    Radial360,
}

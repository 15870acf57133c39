
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Services.Ads;

/// <summary>
/// One house advert: a feature of the game told in a banner line, a title and a few lines, with a
/// picture drawn by code. <see cref="Backdrop"/> carries white text; <see cref="Accent"/> is the colour
/// of its action button, also under white text.
/// </summary>
public sealed record HouseAdvert(
    string Key,
    string Title,
    string BannerLine,
    string Body,
    IReadOnlyList<string> VideoCaptions,
    string Action,
    Color Backdrop,
    Color Accent,
    Texture Picture);

using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Services.Ads;

/// <summary>
/// A house video playing full screen: the advert's picture gently moving over a glow, captions that
/// change as it plays, a progress bar with the time, and either a skip control (skippable videos, after
/// a few seconds) or a countdown to the reward (rewarded videos). It ends finished, skipped or failed.
/// </summary>
public sealed class VideoScreen : Behaviour
{
    private Panel? _backdrop;
    private Sprite? _glow;
    private Sprite? _picture;
    private Label? _title;
    private Label? _caption;
    private Label? _time;
    private Label? _reward;
    private Button? _skip;
    private ProgressBar? _progress;
    private Action<ShowResult>? _onEnd;
    private double _length;
    private double _skipAfter;
    private double? _failAt;
    private int _shownSecond = -1;

    public bool IsPlaying => _backdrop is not null && _backdrop.SceneObject.ActiveSelf;

    /// <summary>The placement playing, if any.</summary>
    public string? Placement { get; private set; }

    public bool IsRewarded { get; private set; }

    /// <summary>Seconds played so far.</summary>
    public double Elapsed { get; private set; }

    public HouseAdvert? Showing { get; private set; }

    public Button? SkipButton => _skip;

    public static VideoScreen Build(EngineHost host, Transform parent)
    {
        var backdrop = AdLooks.Add<Panel>(host, parent, "HouseVideo");
        backdrop.Stretch();
        backdrop.CornerRadius = 0;
        backdrop.Shadow = false;
        backdrop.Color = AdLooks.VideoBackdrop;
        var screen = backdrop.SceneObject.AddComponent<VideoScreen>();
        screen._backdrop = backdrop;

        var badge = AdLooks.AdBadge(host, backdrop.Transform, "HouseVideoBadge");
        badge.Place(UiAnchor.TopLeft, 48, 28, 20, 34);
        screen._title = AdLooks.Label(host, backdrop.Transform, "HouseVideoTitle", "", 24, AdLooks.OnDark, bold: true);
        screen._title.Place(UiAnchor.TopLeft, 220, 40, 78, 28);
        screen._title.Align = TextAlign.Left;

        screen._skip = AdLooks.ControlButton(host, backdrop.Transform, "HouseVideoSkip", "Skip");
        screen._skip.Place(UiAnchor.TopRight, 132, 48, 18, 24);
        screen._skip.CornerRadius = 24;
        screen._skip.FontSize = 20;
        screen._skip.OnClick.AddListener(screen.Skip);
        screen._reward = AdLooks.Label(host, backdrop.Transform, "HouseVideoReward", "", 20, AdLooks.OnDark, bold: true);
        screen._reward.Place(UiAnchor.TopRight, 190, 48, 18, 24);
        screen._reward.Align = TextAlign.Right;

        screen._glow = AdLooks.Add<Sprite>(host, backdrop.Transform, "HouseVideoGlow");
        screen._glow.Place(UiAnchor.Center, 400, 400);
        screen._glow.AnchoredPosition = new Vector2(0, 60);
        screen._glow.CornerRadius = 200;
        screen._glow.RaycastTarget = false;
        screen._picture = AdLooks.Add<Sprite>(host, backdrop.Transform, "HouseVideoPicture");
        screen._picture.Place(UiAnchor.Center, 320, 320);
        screen._picture.RaycastTarget = false;

        screen._caption = AdLooks.Label(host, backdrop.Transform, "HouseVideoCaption", "", 28, AdLooks.OnDark, bold: true);
        screen._caption.Place(UiAnchor.Center, 420, 80);
        screen._caption.AnchoredPosition = new Vector2(0, -175);

        screen._time = AdLooks.Label(host, backdrop.Transform, "HouseVideoTime", "", 18, AdLooks.OnDark);
        screen._time.Place(UiAnchor.BottomStretch, 0, 28, 24, 52);
        screen._time.Align = TextAlign.Right;
        screen._progress = AdLooks.Add<ProgressBar>(host, backdrop.Transform, "HouseVideoProgress");
        screen._progress.Place(UiAnchor.BottomStretch, 0, 16, 24, 30);
        screen._progress.TrackColor = AdLooks.VideoTrack;
        screen._progress.FillColor = AdLooks.VideoFill;
        screen._progress.Inset = 2;

        backdrop.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Plays <paramref name="advert"/> for <paramref name="seconds"/>; a skippable one can be skipped after
    /// <paramref name="skipAfter"/> s; with <paramref name="failAt"/> it stops with an error at that second.
    /// False when something else is already full screen.
    /// </summary>
    public bool Play(HouseAdvert advert, string placement, bool rewarded, double seconds, double skipAfter, double? failAt, Action<ShowResult> onEnd)
    {
        if (IsPlaying || _backdrop is null)
            return false;
        Showing = advert;
        Placement = placement;
        IsRewarded = rewarded;
        _length = Math.Max(0.1, seconds);
        _skipAfter = skipAfter;
        _failAt = failAt;
        _onEnd = onEnd;
        Elapsed = 0;
        _shownSecond = -1;
        _title!.Text = advert.Title;
        _picture!.Texture = advert.Picture;
        // The glow takes the top of the picture (its sky), so the picture seems to shine into the dark.
        _glow!.Color = advert.Picture.GetPixel(advert.Picture.Width / 2, 0).WithAlpha(0.35f);
        _skip!.SceneObject.SetActive(!rewarded);
        _reward!.SceneObject.SetActive(rewarded);
        _backdrop.SceneObject.SetActive(true);
        Refresh();
        return true;
    }

    /// <summary>The skip control: only once skipping is allowed.</summary>
    public void Skip()
    {
        if (IsPlaying && !IsRewarded && Elapsed >= _skipAfter)
            End(ShowResult.Skipped);
    }

    /// <summary>Ends the video now with <paramref name="result"/> (tests, and the video's own end).</summary>
    public void End(ShowResult result)
    {
        if (!IsPlaying)
            return;
        _backdrop!.SceneObject.SetActive(false);
        Showing = null;
        Placement = null;
        var done = _onEnd;
        _onEnd = null;
        done?.Invoke(result);
    }

    internal void Tick(float dt)
    {
        if (!IsPlaying)
            return;
        Elapsed += dt;
        if (_failAt is { } fail && Elapsed >= fail)
        {
            End(ShowResult.Failed);
            return;
        }
        if (Elapsed >= _length)
        {
            End(ShowResult.Finished);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        var t = (float)Elapsed;
        // A slow bob and breathe, so the picture reads as moving footage rather than a still.
        _picture!.AnchoredPosition = new Vector2(MathF.Sin(t * 0.9f) * 14f, 60f + MathF.Sin(t * 1.7f) * 10f);
        var s = 320f * (1f + 0.04f * MathF.Sin(t * 1.3f));
        _picture.SetSize(s, s);
        var glow = 380f + 40f * (0.5f + 0.5f * MathF.Sin(t * 2.1f));
        _glow!.SetSize(glow, glow);
        _glow.CornerRadius = glow / 2;
        _progress!.Value = (float)(Elapsed / _length);

        var second = (int)Math.Floor(Elapsed);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        var captions = Showing!.VideoCaptions;
        var part = Math.Min(captions.Count - 1, (int)(Elapsed / _length * captions.Count));
        _caption!.Text = captions.Count == 0 ? "" : captions[part];
        var left = (int)Math.Ceiling(_length - Elapsed);
        _time!.Text = $"{Minutes(Elapsed)} / {Minutes(_length)}";
        if (IsRewarded)
        {
            _reward!.Text = left > 0 ? $"Reward in {left} s" : "Reward earned!";
        }
        else
        {
            var wait = (int)Math.Ceiling(_skipAfter - Elapsed);
            _skip!.Interactable = wait <= 0;
            _skip.Text = wait > 0 ? $"Skip in {wait}" : "Skip ▶";
        }
    }

    private static string Minutes(double seconds)
    {
        var s = (int)Math.Floor(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

using System.Collections.Concurrent;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using StbImageSharp;

namespace Quillrun.Game.Services.MoreApps;

/// <summary>
/// The "More games" page on screen: runs the list's handler on a thread of its own from the page's
/// start and puts what it hands over into the scroll list, frame by frame.
/// </summary>
public sealed class MoreAppsPage : Behaviour, IMoreAppsView, IMoreAppsStamp
{
    public const float RowHeight = 76f;
    public const float IconSide = 60f;
    public const float OpenWidth = 96f;
    public const float OpenHeight = 44f;
    public const float RowGap = 12f;

    private readonly ConcurrentQueue<Action> _onMain = new();
    private readonly CancellationTokenSource _stop = new();
    private int _count;
    private int _stampValue;
    private bool _stampRead;
    private Task? _worker;

    /// <summary>The menu's button that opens the page; hidden until the list has items.</summary>
    public SceneObject? MoreAppsButton;

    /// <summary>The page itself.</summary>
    public SceneObject? MoreAppsPanel;

    public ScrollList? List;

    /// <summary>Called when the button is shown or hidden (the menu makes room for it).</summary>
    public Action<bool>? ButtonShown;

    public Action? Clicked;

    public MoreAppsConfig Config { get; set; } = new();

    public string DataFolder { get; set; } = "";

    public MoreAppsHandler? Handler { get; private set; }

    /// <summary>The handler's run, for tests that wait for it.</summary>
    public Task? Worker => _worker;

    public int ItemCount => Volatile.Read(ref _count);

    /// <summary>The last game page opened.</summary>
    public string? Link { get; private set; }

    public void ShowMoreApp()
    {
        Clicked?.Invoke();
        MoreAppsPanel?.SetActive(true);
    }

    public void HideMoreApp()
    {
        Clicked?.Invoke();
        MoreAppsPanel?.SetActive(false);
        PrefsKey.MoreCloseTime = Time.Seconds;
    }

    /// <summary>Opens the page of an entry with the desktop's handler for web links.</summary>
    public void Open(string link)
    {
        Clicked?.Invoke();
        Link = link;
        if (Host.Device.OpenUrl is not { } open)
        {
            Log.Info($"MoreAppsPage: no handler for web links here; the game is at {link}");
            return;
        }
        try
        {
            open(link);
        }
        catch (Exception e)
        {
            Log.Warning($"MoreAppsPage: could not open {link}: {e.Message}");
        }
    }

    protected override void OnStart()
    {
        ShowButtonNow(false);
        if (!Config.HasSources || DataFolder.Length == 0)
            return;
        // The stamp is read here, on the game's thread, and written back through the frame queue.
        _stampValue = Host.Prefs.HasKey(PrefsKey.UpdateAdsMoreTime) ? Host.Prefs.GetInt(PrefsKey.UpdateAdsMoreTime) : 0;
        _stampRead = Host.Prefs.HasKey(PrefsKey.UpdateAdsMoreTime);
        var clock = Host.Clock;
        Handler = new MoreAppsHandler(Config, DataFolder, this, this, () => clock.Now);
        var handler = Handler;
        var token = _stop.Token;
        _worker = Task.Run(() =>
        {
            try
            {
                handler.Run(token);
            }
            catch (OperationCanceledException)
            {
                // The page went away.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"MoreAppsPage: the list's files in {DataFolder} could not be used: {e.Message}");
            }
        }, token);
    }

    protected override void OnUpdate()
    {
        while (_onMain.TryDequeue(out var action))
            action();
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        try
        {
            _worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Reported by the worker itself.
        }
        Handler?.Dispose();
    }

    /// <summary>Runs what the worker queued so far (tests step frames instead).</summary>
    public void Drain() => OnUpdate();

    void IMoreAppsView.Add(ItemContainer item)
    {
        Interlocked.Increment(ref _count);
        var picture = Decode(item.Sprite, item.AppName);
        _onMain.Enqueue(() => AddRow(item.AppName, item.Link, picture));
    }

    void IMoreAppsView.Clear()
    {
        Volatile.Write(ref _count, 0);
        _onMain.Enqueue(() => List?.Clear());
    }

    void IMoreAppsView.ShowButton(bool visible) => _onMain.Enqueue(() => ShowButtonNow(visible));

    int IMoreAppsStamp.Get(int defaultValue) => _stampRead ? _stampValue : defaultValue;

    void IMoreAppsStamp.Set(int value)
    {
        _stampValue = value;
        _stampRead = true;
        _onMain.Enqueue(() =>
        {
            Host.Prefs.SetInt(PrefsKey.UpdateAdsMoreTime, value);
            Host.Prefs.Save();
        });
    }

    /// <summary>Adds an entry straight away: a picture, the name and the button that opens <paramref name="link"/>.</summary>
    public void AddRow(string name, string link, Texture? picture)
    {
        if (List is null)
            return;
        var index = List.ItemCount;
        var row = UiFactory.Add<Sprite>(Host, List.Transform, "MoreApp" + index, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.Size = new(0f, RowHeight);
        });
        Flows.Lay(row, FlowAxis.Horizontal, RowGap, new Insets(RowGap, 0f, RowGap, 0f), FlowAlign.Center);
        var icon = UiFactory.Add<Sprite>(Host, row.Transform, "MoreApp" + index + "Icon", s =>
        {
            s.Texture = picture;
            s.Color = picture is null ? UiTheme.ProgressTrack : Color.White;
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.CornerRadius = picture is null ? 10f : 0f;
        });
        icon.Sized(IconSide, IconSide);
        var label = UiFactory.Label(Host, row.Transform, "MoreApp" + index + "Name", name, Theme.BodySize, HubLook.CardText, bold: true);
        label.Align = TextAlign.Left;
        label.Size = default;
        label.Grow = 1f;
        label.AlignSelf = FlowAlign.Stretch;
        HubLook.TextButton(Host, row.Transform, "MoreApp" + index + "Open", "Open", HubLook.Green, () => Open(link)).Sized(OpenWidth, OpenHeight);
    }

    private void ShowButtonNow(bool visible)
    {
        MoreAppsButton?.SetActive(visible);
        ButtonShown?.Invoke(visible);
    }

    private static Texture? Decode(byte[]? bytes, string name)
    {
        if (bytes is null)
            return null;
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture("more games: " + name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"MoreAppsPage: the picture of '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}

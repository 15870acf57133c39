using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;
using Quillrun.Services.Links;
using StbImageSharp;

namespace Quillrun.Game.Services.MoreApps;

/// <summary>One app of the list: its name, its store id and its icon's name on the icon server.</summary>
public sealed record AppItem(string AppTitle, string IconUrl, string Id);

/// <summary>The list of apps as the descriptor describes it.</summary>
public sealed record MoreAppsDescriptor(int Version, IReadOnlyList<AppItem> Items)
{
    public int AppsCount => Items.Count;
}

/// <summary>An entry of the fixed list: a name, a store id and the full address of its picture.</summary>
public sealed record FixedApp(string Name, string Pkg, string Icon);

/// <summary>An entry handed to the list view: the app's name, the page its button opens and its picture (PNG or JPEG bytes; null when none).</summary>
public sealed record ItemContainer(string AppName, string Link, byte[]? Sprite);

/// <summary>Where the page shows its list and its menu button. Called from the handler's own thread.</summary>
public interface IMoreAppsView
{
    void Add(ItemContainer item);

    void Clear();

    int ItemCount { get; }

    /// <summary>Shows or hides the menu button that opens the page.</summary>
    void ShowButton(bool visible);
}

/// <summary>The "when was the list last saved" stamp, an int yyyyMMdd of the local date.</summary>
public interface IMoreAppsStamp
{
    int Get(int defaultValue);

    void Set(int value);
}

/// <summary>What the handler reads from the settings.</summary>
public sealed record MoreAppsConfig
{
    public const string DescriptorKey = "links.more_games_url";
    public const string IconServerKey = "links.more_games_icons";
    public const string FixedListKey = "links.more_games";
    public const string StorePageKey = "links.store_page";
    public const string TimeoutKey = "links.more_games_timeout";

    public const long DescriptorLimit = 256 * 1024;
    public const long IconLimit = 1024 * 1024;

    /// <summary>The descriptor's address; null: no descriptor is fetched.</summary>
    public Uri? DescriptorUrl { get; init; }

    /// <summary>The icon server; icons are at its address followed by "/image/" and the icon's name.</summary>
    public Uri? IconServer { get; init; }

    /// <summary>An https page with "{id}" where the app's escaped store id goes; null: apps named by id are left out.</summary>
    public string? StorePage { get; init; }

    public IReadOnlyList<FixedApp> FixedList { get; init; } = [];

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public bool LogOn { get; init; } = true;

    /// <summary>Whether the page can have anything to show at all.</summary>
    public bool HasSources => DescriptorUrl is not null || FixedList.Count > 0;

    public static MoreAppsConfig FromSettings(Settings settings)
    {
        var storePage = settings.GetString(StorePageKey)?.Trim();
        if (storePage is { Length: > 0 } && !IsStorePage(storePage))
        {
            Log.Warning($"MoreAppsPage: setting '{StorePageKey}' must be an https page with {{id}} in it; apps named by id are left out");
            storePage = null;
        }
        return new MoreAppsConfig
        {
            DescriptorUrl = WebAddress(settings, DescriptorKey),
            IconServer = WebAddress(settings, IconServerKey),
            StorePage = storePage is { Length: > 0 } ? storePage : null,
            FixedList = ParseFixedList(settings.GetString(FixedListKey)),
            Timeout = TimeSpan.FromSeconds(settings.GetDouble(TimeoutKey, 10, 0.1, 120)),
        };
    }

    public static bool IsStorePage(string page) =>
        page.Contains("{id}", StringComparison.Ordinal)
        && LinkOpener.IsWebLink(page.Replace("{id}", "x", StringComparison.Ordinal))
        && page.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The fixed list's JSON array of {name, pkg, icon}; entries without a name or a pkg are left out.</summary>
    public static IReadOnlyList<FixedApp> ParseFixedList(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return [];
        var list = new List<FixedApp>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var name = Text(e, "name");
                var pkg = Text(e, "pkg");
                if (name is null || pkg is null)
                {
                    Log.Warning($"MoreAppsPage: setting '{FixedListKey}': an entry without a name or a pkg is left out");
                    continue;
                }
                list.Add(new FixedApp(name, pkg, Text(e, "icon") ?? ""));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"MoreAppsPage: setting '{FixedListKey}' is not a JSON array of {{name, pkg, icon}}: {e.Message}");
        }
        return list;
    }

    private static string? Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Uri? WebAddress(Settings settings, string key)
    {
        var value = settings.GetString(key)?.Trim();
        if (string.IsNullOrEmpty(value))
            return null;
        if (LinkOpener.IsWebLink(value) && Uri.TryCreate(value, UriKind.Absolute, out var uri))
            return uri;
        Log.Warning($"MoreAppsPage: setting '{key}' is not an http(s) address; not used");
        return null;
    }
}

/// <summary>
/// Fills the "More games" page: the fixed list first, then the list of the cached descriptor, and at most
/// once a run and a day a look for a newer descriptor, whose icons are downloaded again. Runs on its own
/// thread (<see cref="Run"/> blocks on the network); it talks to the screen only through the view.
/// </summary>
public sealed class MoreAppsHandler : IDisposable
{
    public const string DescriptorFile = "adsMore.json";
    public const string IconPrefix = "MoreAppIcon_";

    private static volatile bool _updatesChecked;

    public static MoreAppsHandler? Instance;

    public bool LogOn;

    private readonly MoreAppsConfig _config;
    private readonly IMoreAppsView _view;
    private readonly IMoreAppsStamp _stamp;
    private readonly Func<DateTime> _localNow;
    private readonly string _folder;
    private readonly Downloader _descriptors;
    private readonly Downloader _icons;

    private MoreAppsDescriptor? _currentDesc;

    static MoreAppsHandler() => ClassWideValues.Register(nameof(MoreAppsHandler), () =>
    {
        _updatesChecked = false;
        Instance = null;
    });

    public MoreAppsHandler(MoreAppsConfig config, string dataFolder, IMoreAppsView view, IMoreAppsStamp stamp, Func<DateTime> localNow)
    {
        _config = config;
        _folder = dataFolder;
        _view = view;
        _stamp = stamp;
        _localNow = localNow;
        LogOn = config.LogOn;
        _descriptors = new Downloader(new DownloadPolicy { Timeout = config.Timeout, MaxBodyBytes = MoreAppsConfig.DescriptorLimit });
        _icons = new Downloader(new DownloadPolicy { Timeout = config.Timeout, MaxBodyBytes = MoreAppsConfig.IconLimit, MaxImageSide = 1024 });
        Instance = this;
    }

    /// <summary>An update check was started or ruled out in this run.</summary>
    public static bool UpdatesChecked => _updatesChecked;

    public MoreAppsDescriptor? CurrentDescriptor => _currentDesc;

    public string DescriptorPath => Path.Combine(_folder, DescriptorFile);

    /// <summary>The local file of item <paramref name="index"/>'s icon: a name the game makes, never one from the network.</summary>
    public string IconPath(int index) => Path.Combine(_folder, IconPrefix + index.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>Today's local date as the int the stamp holds.</summary>
    public static int DayStamp(DateTime local) => (local.Year * 10000) + (local.Month * 100) + local.Day;

    public void Dispose()
    {
        _descriptors.Dispose();
        _icons.Dispose();
    }

    /// <summary>Everything the page does by itself from its start: fixed list, cached list, update check.</summary>
    public void Run(CancellationToken cancellation = default)
    {
        _view.ShowButton(false);
        AddFixedList(cancellation);
        if (File.Exists(DescriptorPath))
        {
            _currentDesc = ReadCache();
            Refresh(force: false, cancellation);
        }
        else
        {
            UpdateCheck(cancellation);
        }
        if (LogOn)
            Log.Info("MoreAppsPage: data path: " + DescriptorPath);
    }

    /// <summary>The page for store id <paramref name="id"/>, or null when no store page is set.</summary>
    public string? StoreLink(string id) =>
        _config.StorePage is { } page ? page.Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal) : null;

    /// <summary>Parses a descriptor; null (with the warning) for anything that is not one.</summary>
    public static MoreAppsDescriptor? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var version = root.GetProperty("Version").GetInt32();
            var items = new List<AppItem>();
            foreach (var e in root.GetProperty("games").EnumerateArray())
                items.Add(new AppItem(e.GetProperty("name").GetString()!, e.GetProperty("icon").GetString()!, e.GetProperty("pkg").GetString()!));
            if (items.Exists(i => i.AppTitle is null || i.IconUrl is null || i.Id is null))
                throw new InvalidOperationException("an entry misses its name, icon or pkg");
            return new MoreAppsDescriptor(version, items);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("MoreAppsPage: Json parse error" + e.Message);
            return null;
        }
    }

    private MoreAppsDescriptor? ReadCache()
    {
        try
        {
            return Parse(File.ReadAllText(DescriptorPath, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warning("MoreAppsPage: Json parse error" + e.Message);
            return null;
        }
    }

    private void AddFixedList(CancellationToken cancellation)
    {
        foreach (var app in _config.FixedList)
        {
            if (StoreLink(app.Pkg) is not { } page)
                continue;
            byte[]? picture = null;
            if (Uri.TryCreate(app.Icon, UriKind.Absolute, out var iconUrl) && Downloader.IsWebAddress(iconUrl))
            {
                var d = _icons.GetImage(iconUrl, cancellation);
                if (d.IsOk)
                    picture = d.Body;
                else
                    LogDownloadError(d);
            }
            _view.Add(new ItemContainer(app.Name, page, picture));
        }
        if (_view.ItemCount > 0)
            _view.ShowButton(true);
    }

    private void UpdateCheck(CancellationToken cancellation)
    {
        _updatesChecked = true;
        if (_config.DescriptorUrl is not { } url)
            return;
        var d = _descriptors.Get(url, cancellation);
        if (!d.IsOk)
        {
            LogDownloadError(d);
            return;
        }
        if (LogOn)
            Log.Info("MoreAppsPage: Descriptor downloaded");
        UpdateDescriptor(d.Body!, cancellation);
    }

    private void UpdateDescriptor(byte[] body, CancellationToken cancellation)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            text = "";
        }
        var parsed = text.Length == 0 ? null : Parse(text);
        if (parsed is null)
        {
            Log.Warning("MoreAppsPage: Error parsing downloaded descriptor file");
            return;
        }
        bool force;
        if (File.Exists(DescriptorPath))
        {
            // A cache that does not parse counts as older than anything.
            if (_currentDesc is { } current && parsed.Version <= current.Version)
            {
                if (LogOn)
                    Log.Info("MoreAppsPage: Downloaded version is not new.");
                return;
            }
            for (var i = parsed.AppsCount; i < (_currentDesc?.AppsCount ?? 0); i++)
            {
                if (File.Exists(IconPath(i)))
                    File.Delete(IconPath(i));
            }
            force = true;
        }
        else
        {
            if (LogOn)
                Log.Info("MoreAppsPage: First time file load");
            force = false;
        }
        WriteAtomically(DescriptorPath, body);
        _stamp.Set(DayStamp(_localNow()));
        _currentDesc = parsed;
        Refresh(force, cancellation);
    }

    private void Refresh(bool force, CancellationToken cancellation)
    {
        if (_currentDesc is not { } desc)
        {
            Log.Warning("MoreAppsPage: desciptor is NULL");
            // An unreadable cache is as good as none: look for a descriptor now.
            if (!force && !_updatesChecked)
                UpdateCheck(cancellation);
            return;
        }
        var cleared = false;
        for (var i = 0; i < desc.AppsCount; i++)
        {
            var item = desc.Items[i];
            if (StoreLink(item.Id) is not { } page)
                continue;
            if (force || !File.Exists(IconPath(i)))
            {
                if (!DownloadIcon(i, item, cancellation))
                {
                    Log.Warning("MoreAppsPage: Failded to load image");
                    continue;
                }
            }
            byte[]? picture;
            try
            {
                picture = File.ReadAllBytes(IconPath(i));
            }
            catch (IOException)
            {
                picture = null;
            }
            if (!cleared)
            {
                _view.Clear();
                cleared = true;
            }
            _view.Add(new ItemContainer(item.AppTitle, page, picture));
        }
        if (_view.ItemCount > 0)
            _view.ShowButton(true);
        if (force || _updatesChecked)
            return;
        var today = DayStamp(_localNow());
        // Stamps of older builds held a day of the year (1 to 366), never today's yyyyMMdd.
        if (_stamp.Get(today) != today)
            UpdateCheck(cancellation);
        else
            _updatesChecked = true;
    }

    private bool DownloadIcon(int index, AppItem item, CancellationToken cancellation)
    {
        if (_config.IconServer is not { } server)
            return false;
        // The icon's name is one path segment of the server's address, escaped, whatever it holds.
        var url = new Uri(server.AbsoluteUri.TrimEnd('/') + "/image/" + Uri.EscapeDataString(item.IconUrl));
        var d = _icons.GetImage(url, cancellation);
        if (!d.IsOk)
        {
            LogDownloadError(d);
            return false;
        }
        try
        {
            WriteAtomically(IconPath(index), AsPng(d.Body!));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"MoreAppsPage: could not keep the icon of '{item.AppTitle}': {e.Message}");
            return false;
        }
    }

    /// <summary>The picture as PNG bytes: a PNG as it came, a JPEG decoded and written as PNG.</summary>
    public static byte[] AsPng(byte[] picture)
    {
        if (ImageHeader.TryRead(picture, out var header) && header.Format == "PNG")
            return picture;
        var image = ImageResult.FromMemory(picture, ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture("more app icon", image.Width, image.Height, image.Data);
        var temp = Path.GetTempFileName();
        try
        {
            PngFile.Write(temp, texture);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static void LogDownloadError(Download d) =>
        Log.Warning($"MoreAppsPage: Error while sending a web request: {d.Problem} ({d.Url})");
}

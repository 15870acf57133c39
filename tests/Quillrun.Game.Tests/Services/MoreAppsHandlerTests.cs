/*
 * Runs MoreAppsHandler from end to end with a temporary data folder, a view that records its calls
 * and a stamp held in memory. A test registers answers by path, may plant an earlier cache and
 * stamp, calls Run, and then compares the requests, the files, the stamp and the view. The handler
 * shows what it already has, looks for a newer descriptor and, if there is one, stores it with its
 * icons and replaces the shown list. MoreAppsHandler.UpdatesChecked is static and stops a second
 * lookup, so the class-wide values are reset around each test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;
using Quillrun.Game.Services.MoreApps;
using Quillrun.Game.Tests.GameData;
using Quillrun.Maps.Tests;

namespace Quillrun.Game.Tests.Services;

/// <summary>The "More games" list against a loopback server: what is fetched, kept, replaced and shown.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class MoreAppsHandlerTests : IDisposable
{
    /// <summary>
    /// As a stamp this day is 2027 × 10000 + 1 × 100 + 2 = 20270102, the number that several tests
    /// expect.
    /// </summary>
    private static readonly DateTime Today = new(2027, 1, 2, 10, 0, 0);

    private readonly TempFolder _root = new();
    private readonly string _data;
    /// <summary>
    /// Keyed by the request path as it was sent, with its percent escapes still in place. It is
    /// concurrent because the server answers while the test's own thread is in Run.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _answers = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly TestHttpServer _server;
    private readonly FakeView _view = new();
    private readonly FakeStamp _stamp = new();

    public MoreAppsHandlerTests()
    {
        ClassWideValues.ResetAll();
        // The data folder lies one level below the temporary root, so a file written outside it by
        // a relative name would be seen in the root.
        _data = _root.Folder("data");
        _server = new TestHttpServer(async (path, stream, ct) =>
        {
            // Recorded before the lookup, so a request that ends in 404 counts as well and Fetched
            // can show what was asked for and what was not.
            _requests.Enqueue(path);
            if (_answers.TryGetValue(path, out var answer))
                await answer(stream, ct);
            else
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct);
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _root.Dispose();
        // Run leaves UpdatesChecked set, and a later test that relies on a lookup would then see
        // none.
        ClassWideValues.ResetAll();
    }

    private string Base => $"http://127.0.0.1:{_server.Port}";

    /// <summary>
    /// Values go into the JSON as they are, so they must not contain quotes or backslashes. Without
    /// games the result is {"Version":1,"games":[]} for version 1, a valid but empty list.
    /// </summary>
    private static string Descriptor(int version, params (string Name, string Pkg, string Icon)[] games) =>
        "{\"Version\":" + version + ",\"games\":[" + string.Join(",", games.Select(g => $"{{\"name\":\"{g.Name}\",\"pkg\":\"{g.Pkg}\",\"icon\":\"{g.Icon}\"}}")) + "]}";

    private static readonly (string, string, string)[] ThreeApps = [("Alpha", "com.a", "a"), ("Beta", "com.b", "b"), ("Gamma", "com.c", "c")];

    /// <summary>
    /// Serving a path again replaces its earlier answer; a path never served gets the 404.
    /// </summary>
    private void Serve(string path, byte[] body, string type = "application/json") =>
        _answers[path] = (s, ct) => TestHttpServer.Respond(s, body, type, ct);

    private void ServeDescriptor(string json) => Serve("/ads.json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The icons share one picture, which differs from the one Cache writes, so a downloaded file
    /// can be told from a cached one by its bytes.
    /// </summary>
    private void ServeIcons(params string[] names)
    {
        foreach (var n in names)
            Serve("/image/" + n, TestPng.Solid(8, 10, 200, 30), "image/png");
    }

    /// <summary>
    /// Passing null and passing an empty list differ: null gives one fixed app whose icon is on the
    /// loopback server, while an empty list gives none, so that only cached and downloaded apps
    /// reach the view.
    /// </summary>
    private MoreAppsHandler Handler(TimeSpan? timeout = null, IReadOnlyList<FixedApp>? fixedList = null, string? storePage = "https://store.example/app?id={id}", DateTime? today = null) =>
        new(new MoreAppsConfig
        {
            DescriptorUrl = new Uri(Base + "/ads.json"),
            IconServer = new Uri(Base),
            StorePage = storePage,
            FixedList = fixedList ?? [new FixedApp("Fixed", "com.fixed", Base + "/fixed.png")],
            Timeout = timeout ?? TimeSpan.FromSeconds(5),
        }, _data, _view, _stamp, () => today ?? Today);

    /// <summary>
    /// Leaves the folder as an earlier run would: the descriptor and one icon for each game, named
    /// by its position in the list and not by the app. The stamp is passed as a raw number so that
    /// tests can also plant values that are not dates.
    /// </summary>
    private void Cache(int version, int stamp, params (string, string, string)[] games)
    {
        File.WriteAllText(Path.Combine(_data, MoreAppsHandler.DescriptorFile), Descriptor(version, games));
        for (var i = 0; i < games.Length; i++)
            File.WriteAllBytes(Path.Combine(_data, $"MoreAppIcon_{i}.png"), TestPng.Solid(4, 1, 2, 3));
        _stamp.Value = stamp;
    }

    /// <summary>
    /// Counts by prefix, so "/image/" covers all icons and "/image/d" those whose name starts with
    /// d.
    /// </summary>
    private int Fetched(string prefix) => _requests.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void First_run_shows_the_fixed_list_then_replaces_it_with_the_downloaded_one()
    {
        var json = Descriptor(1, ThreeApps);
        ServeDescriptor(json);
        ServeIcons("a", "b", "c");
        Serve("/fixed.png", TestPng.Solid(8, 1, 1, 1), "image/png");

        using (var handler = Handler())
            handler.Run();

        // Calls that hide the button are filtered out, so the test fixes the order of the lists
        // but not how often the button is hidden on the way. The fixed list stays up until the
        // clear that comes just before the downloaded apps.
        Assert.Equal(["add Fixed", "button True", "clear", "add Alpha", "add Beta", "add Gamma", "button True"], _view.Ops.Where(o => o != "button False").ToArray());
        // The descriptor is kept as the text that was received, not written anew from the parsed
        // values.
        Assert.Equal(json, File.ReadAllText(Path.Combine(_data, "adsMore.json")));
        for (var i = 0; i < 3; i++)
            Assert.Equal(TestPng.Solid(8, 10, 200, 30), File.ReadAllBytes(Path.Combine(_data, $"MoreAppIcon_{i}.png")));
        Assert.Equal(20270102, _stamp.Value);
        Assert.Equal(["https://store.example/app?id=com.a", "https://store.example/app?id=com.b", "https://store.example/app?id=com.c"], _view.Current.Select(i => i.Link).ToArray());
        Assert.All(_view.Current, i => Assert.NotNull(i.Sprite));
        Assert.True(MoreAppsHandler.UpdatesChecked);
    }

    [Fact]
    public void The_same_version_changes_nothing_and_stores_nothing()
    {
        Cache(3, 20270101, ThreeApps);
        var before = File.ReadAllText(Path.Combine(_data, "adsMore.json"));
        // The answer has the cached version 3 but different content, so if the handler used any of
        // it, the view, the file or the icon requests would show it.
        ServeDescriptor(Descriptor(3, ("Other", "com.o", "o")));
        ServeIcons("o");

        using (var handler = Handler(fixedList: []))
            handler.Run();

        Assert.Equal(1, Fetched("/ads.json"));
        Assert.Equal(0, Fetched("/image/"));
        Assert.Equal(before, File.ReadAllText(Path.Combine(_data, "adsMore.json")));
        // The stamp stays on the day before, because an unchanged version stores nothing; the
        // fetch alone does not move it.
        Assert.Equal(20270101, _stamp.Value);
        Assert.Equal(["Alpha", "Beta", "Gamma"], _view.Items.Select(i => i.AppName).ToArray());
    }

    [Fact]
    public void A_newer_descriptor_with_fewer_apps_deletes_the_stale_icons_and_downloads_all_again()
    {
        // Three icons are cached and the new list has one app, so icon 0 is to be overwritten
        // while 1 and 2 have to go.
        Cache(1, 20270101, ThreeApps);
        // This file does not follow the icon naming, so it shows that the clean-up goes by name
        // and does not empty the folder.
        File.WriteAllBytes(Path.Combine(_data, "keep.png"), [1, 2, 3]);
        ServeDescriptor(Descriptor(2, ("Delta", "com.d", "d")));
        ServeIcons("d");

        using (var handler = Handler(fixedList: []))
            handler.Run();

        Assert.True(File.Exists(Path.Combine(_data, "MoreAppIcon_0.png")));
        Assert.False(File.Exists(Path.Combine(_data, "MoreAppIcon_1.png")));
        Assert.False(File.Exists(Path.Combine(_data, "MoreAppIcon_2.png")));
        Assert.True(File.Exists(Path.Combine(_data, "keep.png")));
        Assert.Equal(1, Fetched("/image/d"));
        Assert.Equal(TestPng.Solid(8, 10, 200, 30), File.ReadAllBytes(Path.Combine(_data, "MoreAppIcon_0.png")));
        // Items keeps what was added before the clear, so it shows that the cached apps were on
        // view first; Current holds only what replaced them.
        Assert.Equal(["Alpha", "Beta", "Gamma"], _view.Items.Take(3).Select(i => i.AppName).ToArray());
        Assert.Equal(["Delta"], _view.Current.Select(i => i.AppName).ToArray());
        Assert.Equal(20270102, _stamp.Value);
    }

    /// <summary>
    /// The lookup is skipped when the stamp equals the day written as year, month and day. On 2
    /// January 2027 that is 20270102, while 365 or 100 can never equal such a number and so leads
    /// to a fetch.
    /// </summary>
    [Theory]
    [InlineData(20270102, 2027, 1, 2, false)] // saved earlier today
    [InlineData(20261231, 2027, 1, 1, true)] // saved on 31 December, the next day is a new year
    [InlineData(365, 2027, 1, 1, true)] // an older build's day of the year
    [InlineData(100, 2027, 2, 19, true)] // day 100 of last year, day 50 now
    [InlineData(20270101, 2027, 1, 2, true)] // yesterday
    public void The_list_is_looked_up_once_a_calendar_day(int stamp, int year, int month, int day, bool fetches)
    {
        Cache(5, stamp, ThreeApps);
        ServeDescriptor(Descriptor(5, ThreeApps));

        using (var handler = Handler(fixedList: [], today: new DateTime(year, month, day, 8, 0, 0)))
            handler.Run();

        Assert.Equal(fetches ? 1 : 0, Fetched("/ads.json"));
        // The cached apps are shown whether or not the server was asked.
        Assert.Equal(3, _view.ItemCount);
        // The check counts as done for this run even when the stamp made a request needless.
        Assert.True(MoreAppsHandler.UpdatesChecked);
    }

    [Fact]
    public void A_second_page_in_the_same_run_does_not_look_again()
    {
        // The stamp is from yesterday and an unchanged version does not renew it, so it would let
        // the second handler fetch again. Only the static UpdatesChecked can hold that one back.
        Cache(5, 20270101, ThreeApps);
        ServeDescriptor(Descriptor(5, ThreeApps));
        using (var first = Handler(fixedList: []))
            first.Run();
        using (var second = Handler(fixedList: []))
            second.Run();
        Assert.Equal(1, Fetched("/ads.json"));
    }

    [Fact]
    public void An_icon_name_from_the_network_never_becomes_a_path()
    {
        ServeDescriptor(Descriptor(1, ("Sly", "com.s", "../../x"), ("Slash", "com.t", "/etc/passwd")));
        // The icon name is escaped into a single path segment, so "../../x" is asked for as
        // "..%2F..%2Fx". Answering just the escaped forms makes both icons load, which the item
        // count at the end relies on.
        _answers["/image/..%2F..%2Fx"] = (s, ct) => TestHttpServer.Respond(s, TestPng.Solid(8, 9, 9, 9), "image/png", ct);
        _answers["/image/%2Fetc%2Fpasswd"] = (s, ct) => TestHttpServer.Respond(s, TestPng.Solid(8, 9, 9, 9), "image/png", ct);

        using (var handler = Handler(fixedList: []))
            handler.Run();

        // A name used as a relative path would have left something beside the data folder.
        Assert.Equal(new[] { "data" }, Directory.EnumerateFileSystemEntries(_root.Path).Select(p => Path.GetFileName(p)!).ToArray());
        // The files are named by position, 0 and 1, whatever the descriptor calls the icons.
        // Ordinal order puts capitals first, hence adsMore.json at the end.
        Assert.Equal(new[] { "MoreAppIcon_0.png", "MoreAppIcon_1.png", "adsMore.json" }, Directory.EnumerateFileSystemEntries(_data).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(2, _view.ItemCount);
    }

    /// <summary>
    /// Each body fails for a reason of its own. The first is valid JSON followed by 300 × 1024 =
    /// 307200 blanks, which JSON allows, so only its size can rule it out. The last has a version
    /// but no games member, which is not the same as an empty list.
    /// </summary>
    public static TheoryData<string, byte[]> BadDescriptors => new()
    {
        { "over the size limit", Encoding.UTF8.GetBytes(Descriptor(1, ThreeApps) + new string(' ', 300 * 1024)) },
        { "a web page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Sign in to the hotel wifi</body></html>") },
        { "not UTF-8", [0xFF, 0xFE, 0x7B, 0x00] },
        { "no games list", Encoding.UTF8.GetBytes("{\"Version\": 4}") },
    };

    [Theory]
    [MemberData(nameof(BadDescriptors))]
    public void A_descriptor_that_is_not_one_is_neither_kept_nor_shown(string what, byte[] body)
    {
        // The case's label also picks the content type, so the web page arrives as HTML and the
        // others claim to be JSON.
        Serve("/ads.json", body, what == "a web page" ? "text/html" : "application/json");
        // The icons are on offer too, so a descriptor accepted by mistake would really put its
        // apps into the view.
        ServeIcons("a", "b", "c");
        Serve("/fixed.png", TestPng.Solid(8, 1, 1, 1), "image/png");

        using (var handler = Handler())
            handler.Run();

        Assert.Equal(1, Fetched("/ads.json"));
        Assert.False(File.Exists(Path.Combine(_data, "adsMore.json")), what);
        // Null means that Set was never called, so a refused descriptor does not use up the day's
        // lookup.
        Assert.Null(_stamp.Value);
        Assert.Equal(["Fixed"], _view.Current.Select(i => i.AppName).ToArray());
        Assert.True(_view.ButtonVisible);
    }

    [Fact]
    public void An_icon_server_that_does_not_answer_leaves_that_app_out_once_the_timeout_passes()
    {
        ServeDescriptor(Descriptor(1, ThreeApps));
        ServeIcons("a", "c");
        // Holds the request open without sending a byte until the server's own token is cancelled.
        _answers["/image/b"] = (s, ct) => Task.Delay(Timeout.Infinite, ct);

        var watch = Stopwatch.StartNew();
        using (var handler = Handler(timeout: TimeSpan.FromSeconds(0.5), fixedList: []))
            handler.Run();

        // Far under the server's stall (for ever) and the 10 s default: the setting is what ended it.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 8);
        Assert.Equal(["Alpha", "Gamma"], _view.Current.Select(i => i.AppName).ToArray());
        // Beta is at position 1 in the list, so this is the file its icon would have had.
        Assert.False(File.Exists(Path.Combine(_data, "MoreAppIcon_1.png")));
    }

    [Fact]
    public void An_empty_games_list_keeps_the_fixed_list()
    {
        // The list is well formed but has no games, so it gets past the checks on the descriptor
        // and must still not replace what is shown.
        ServeDescriptor(Descriptor(1));
        Serve("/fixed.png", TestPng.Solid(8, 1, 1, 1), "image/png");

        using (var handler = Handler())
            handler.Run();

        Assert.DoesNotContain("clear", _view.Ops);
        Assert.Equal(["Fixed"], _view.Current.Select(i => i.AppName).ToArray());
        Assert.True(_view.ButtonVisible);
    }

    [Fact]
    public void A_cache_that_does_not_parse_is_as_good_as_none()
    {
        File.WriteAllText(Path.Combine(_data, "adsMore.json"), "{ half a file");
        // Today's stamp would normally stop the lookup, but with an unreadable cache there is
        // nothing to show, so the handler has to fetch all the same.
        _stamp.Value = 20270102;
        ServeDescriptor(Descriptor(1, ThreeApps));
        ServeIcons("a", "b", "c");

        using (var handler = Handler(fixedList: []))
            handler.Run();

        Assert.Equal(1, Fetched("/ads.json"));
        Assert.Equal(3, _view.Current.Count);
        Assert.Equal(Descriptor(1, ThreeApps), File.ReadAllText(Path.Combine(_data, "adsMore.json")));
    }

    [Fact]
    public void Store_ids_go_into_the_store_page_escaped_and_without_a_store_page_are_left_out()
    {
        ServeDescriptor(Descriptor(1, ("Odd", "a b&c=d/e", "a")));
        ServeIcons("a");
        using (var handler = Handler(fixedList: []))
            handler.Run();
        // Escaping turns the space, &, = and / into %20, %26, %3D and %2F. Left as they are,
        // "&c=d/e" would be read as a further query parameter and not as part of the id.
        Assert.Equal("https://store.example/app?id=a%20b%26c%3Dd%2Fe", Assert.Single(_view.Current).Link);

        // The first handler has set UpdatesChecked, and without this reset the second one would
        // not ask the server at all.
        ClassWideValues.ResetAll();
        var view = new FakeView();
        using (var bare = new MoreAppsHandler(new MoreAppsConfig { DescriptorUrl = new Uri(Base + "/ads.json"), IconServer = new Uri(Base), FixedList = [new FixedApp("F", "com.f", "")] }, _root.Folder("bare"), view, new FakeStamp(), () => Today))
            bare.Run();
        // StorePage is not set here, so neither the fixed app nor the downloaded one has a page to
        // link to, and with no items the button stays hidden.
        Assert.Empty(view.Current);
        Assert.False(view.ButtonVisible);
    }

    /// <summary>
    /// A value that is refused becomes null, the same as no store page, and so the apps are left
    /// out. The braces in {id} are meant literally: they mark where the escaped store id goes.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id={id}", "https://store.example/app?id={id}")]
    [InlineData("http://store.example/app?id={id}", null)] // not https
    [InlineData("https://store.example/app", null)] // nowhere for the id
    [InlineData("javascript:alert({id})", null)]
    [InlineData("", null)]
    public void The_store_page_setting_must_be_an_https_page_with_a_place_for_the_id(string value, string? used)
    {
        var settings = new Settings();
        settings.Set(MoreAppsConfig.StorePageKey, value);
        Assert.Equal(used, MoreAppsConfig.FromSettings(settings).StorePage);
    }

    [Fact]
    public void The_settings_fill_the_config()
    {
        var settings = new Settings();
        // With no settings there is neither a descriptor address nor a fixed list, so there is
        // nothing to show or fetch.
        Assert.False(MoreAppsConfig.FromSettings(settings).HasSources);
        Assert.Equal(TimeSpan.FromSeconds(10), MoreAppsConfig.FromSettings(settings).Timeout);

        // A file address is well formed but not a web address, so it ends up as null and is never
        // read.
        settings.Set(MoreAppsConfig.DescriptorKey, "file:///etc/passwd");
        // Of the three entries only the first is complete. The one without a pkg and the bare
        // number are skipped, and neither costs the good entry its place.
        settings.Set(MoreAppsConfig.FixedListKey, "[{\"name\":\"A\",\"pkg\":\"com.a\",\"icon\":\"https://x.example/a.png\"},{\"name\":\"no pkg\"},42]");
        settings.Set(MoreAppsConfig.TimeoutKey, "0.5");
        var config = MoreAppsConfig.FromSettings(settings);
        Assert.Null(config.DescriptorUrl);
        Assert.Equal([new FixedApp("A", "com.a", "https://x.example/a.png")], config.FixedList);
        Assert.Equal(TimeSpan.FromSeconds(0.5), config.Timeout);
        // The descriptor address was refused, so the fixed list alone is enough to count as a
        // source.
        Assert.True(config.HasSources);
    }

    [Fact]
    public void A_jpeg_is_kept_as_png()
    {
        // A 1x1 baseline JPEG.
        var jpeg = Convert.FromBase64String("/9j/4AAQSkZJRgABAQEASABIAAD/2wBDAP//////////////////////////////////////////////////////////////////////////////////////wgALCAABAAEBAREA/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/aAAgBAQABPxA=");
        var png = MoreAppsHandler.AsPng(jpeg);
        // Reads the format from the bytes themselves, so a JPEG passed through unchanged would
        // fail here.
        Assert.True(Quillrun.Engine.Platform.ImageHeader.TryRead(png, out var header));
        Assert.Equal(("PNG", 1, 1), (header.Format, header.Width, header.Height));
        var already = TestPng.Solid(4, 1, 2, 3);
        // Bytes that are already PNG come back as the same array, neither copied nor encoded
        // again, so a caller that changed the result would change its own input.
        Assert.Same(already, MoreAppsHandler.AsPng(already));
    }

    /// <summary>
    /// Keeps three records of the same calls: Ops has each call in order, Items has each app ever
    /// added, and Current has those added since the last Clear. Tests read Items for what was shown
    /// along the way and Current for the final state.
    /// </summary>
    private sealed class FakeView : IMoreAppsView
    {
        public List<string> Ops { get; } = [];

        public List<ItemContainer> Items { get; } = [];

        public List<ItemContainer> Current { get; } = [];

        public bool ButtonVisible { get; private set; }

        /// <summary>
        /// Follows Current and not Items, so the handler sees zero items after a clear, as it would
        /// with a real list.
        /// </summary>
        public int ItemCount => Current.Count;

        public void Add(ItemContainer item)
        {
            Ops.Add("add " + item.AppName);
            Items.Add(item);
            Current.Add(item);
        }

        public void Clear()
        {
            Ops.Add("clear");
            Current.Clear();
        }

        public void ShowButton(bool visible)
        {
            Ops.Add("button " + visible);
            ButtonVisible = visible;
        }
    }

    /// <summary>
    /// Stands for the stored day number. Null means nothing stored: Get then returns the caller's
    /// default, and a test can tell a stamp that was never set from any number.
    /// </summary>
    private sealed class FakeStamp : IMoreAppsStamp
    {
        public int? Value { get; set; }

        public int Get(int defaultValue) => Value ?? defaultValue;

        public void Set(int value) => Value = value;
    }
}

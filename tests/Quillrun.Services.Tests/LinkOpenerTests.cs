/*
 * Checks which addresses LinkOpener passes to the system's opener program, and how. Most tests
 * replace the process start with a callback that records the ProcessStartInfo, so no browser
 * opens. TestHost supplies the log, where refusals and failed starts are reported, and the host
 * device on which the service is installed.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Services.Links;

namespace Quillrun.Services.Tests;

public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("https://quillrun.example/apps/1", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("https://example.org/a\r\nb", false)]
    [InlineData("https://example.org/\tx", false)]
    [InlineData("https://example.org/\u001b[2J", false)]
    [InlineData("https://exam\u0000ple.org/", false)]
    public void Only_absolute_web_links_are_opened(string address, bool opens)
    {
        using var t = new TestHost();
        var started = new List<ProcessStartInfo>();
        var opener = new LinkOpener(start: info =>
        {
            // Returning null stands for a start that gave no Process object; Open must still
            // report true for it.
            started.Add(info);
            return null;
        });
        Assert.Equal(opens, opener.Open(address));
        Assert.Equal(opens ? 1 : 0, started.Count);
        Assert.Equal(!opens, t.Log.Contains(LogLevel.Warning, "not a web link"));
        // The refused addresses include line breaks, an escape and a NUL. None may reach the log
        // raw, where a line break would split one entry into two.
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.AsSpan().ContainsAnyInRange('\0', '\u001F'));
    }

    [Fact]
    public void The_link_goes_to_the_opener_as_its_one_argument_without_a_shell()
    {
        using var t = new TestHost();
        ProcessStartInfo? seen = null;
        var opener = new LinkOpener("xdg-open", info =>
        {
            seen = info;
            return null;
        });
        // A shell would split this at the space and act on ; $( ) & and |. As one ArgumentList
        // entry it must arrive whole.
        const string link = "https://example.org/a b;$(touch x)&c=|d";
        Assert.True(opener.Open(link));
        Assert.NotNull(seen);
        Assert.Equal("xdg-open", seen.FileName);
        Assert.False(seen.UseShellExecute);
        Assert.Equal([link], seen.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal("", seen.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_reported_and_the_game_goes_on()
    {
        using var t = new TestHost();
        // No start callback is passed here, so a real start is tried, and the GUID makes sure no
        // such program exists.
        var opener = new LinkOpener("quillrun-no-such-opener-" + Guid.NewGuid().ToString("N"));
        Assert.False(opener.Open("https://example.org/"));
        Assert.True(t.Log.Contains(LogLevel.Warning, "could not run"));
    }

    [Fact]
    public void Install_makes_it_the_hosts_open_address_service()
    {
        using var t = new TestHost();
        LinkOpener.Install(t.Host);
        Assert.NotNull(t.Host.Device.OpenUrl);
        // A refused address proves that the call reaches LinkOpener without starting a program.
        t.Host.Device.OpenUrl!("not a link");
        Assert.True(t.Log.Contains(LogLevel.Warning, "not a web link"));
    }
}

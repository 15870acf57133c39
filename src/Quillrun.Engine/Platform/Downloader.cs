using System.Net;

namespace Quillrun.Engine.Platform;

/// <summary>
/// What every download of the game may take from a server: how long it may wait, how much it may read,
/// where it may be sent on, and (for pictures) how large an image it may decode.
/// </summary>
public sealed record DownloadPolicy
{
    public const string DefaultUserAgent = "Quillrun/1.0 (desktop game)";

    /// <summary>The whole exchange, headers and body, must end within this.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Larger bodies are refused; one declared larger is not read at all.</summary>
    public long MaxBodyBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Redirects followed, each only to http or https.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>An image whose header declares more pixels a side than this is refused before it is decoded.</summary>
    public int MaxImageSide { get; init; } = 1024;

    /// <summary>Sent with every request; servers ask for one that names the application. No control characters.</summary>
    public string UserAgent { get; init; } = DefaultUserAgent;

    /// <summary>Whether <paramref name="value"/> can go into a request header as it is: a line break would start a header of its own.</summary>
    public static bool IsSafeHeaderValue(string value) => !value.AsSpan().ContainsAnyInRange('\0', '\u001F') && !value.Contains('\u007F');
}

/// <summary>How a download ended.</summary>
public enum DownloadOutcome
{
    /// <summary>The body is there, within the policy.</summary>
    Ok,

    /// <summary>The server answered with a status other than 200.</summary>
    HttpStatus,

    /// <summary>No answer: the server is down, hung up, or took longer than the policy allows.</summary>
    Failed,

    /// <summary>An answer the policy does not take: too large, sent on to something that is not http(s), not an image of an allowed size.</summary>
    Refused,
}

/// <summary>The result of one download: the body when <see cref="Outcome"/> is Ok, otherwise what went wrong.</summary>
public readonly record struct Download(DownloadOutcome Outcome, byte[]? Body, string Problem, Uri Url)
{
    public bool IsOk => Outcome == DownloadOutcome.Ok;
}

/// <summary>
/// Fetches over http(s) under a <see cref="DownloadPolicy"/>. It never throws for what a server does
/// (only a cancellation by the caller escapes): the result says what went wrong, without secrets from the
/// server's text. Thread-safe; one per source, reused.
/// </summary>
public sealed class Downloader : IDisposable
{
    private readonly HttpClient _http;

    public Downloader(DownloadPolicy policy, HttpMessageHandler? handler = null)
    {
        if (!DownloadPolicy.IsSafeHeaderValue(policy.UserAgent))
            throw new ArgumentException("the user agent holds control characters", nameof(policy));
        Policy = policy;
        // Redirects are followed here, one at a time, so each one's address is checked.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = policy.Timeout })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.UserAgent.Clear();
        _http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", policy.UserAgent);
    }

    public DownloadPolicy Policy { get; }

    public void Dispose() => _http.Dispose();

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address, the only kind the game fetches or follows.</summary>
    public static bool IsWebAddress(Uri? url) => url is { IsAbsoluteUri: true } && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    /// <summary>The body at <paramref name="url"/>, within the policy's time, size and redirects.</summary>
    public Download Get(Uri url, CancellationToken cancellation = default)
    {
        if (!IsWebAddress(url))
            return new Download(DownloadOutcome.Refused, null, $"{url.Scheme}: is not an http or https address", url);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(Policy.Timeout);
        var current = url;
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
                if (IsRedirect(response.StatusCode))
                {
                    if (hop == Policy.MaxRedirects)
                        return new Download(DownloadOutcome.Refused, null, $"more than {Policy.MaxRedirects} redirects", url);
                    var next = response.Headers.Location is { } location ? new Uri(current, location) : null;
                    if (!IsWebAddress(next))
                        return new Download(DownloadOutcome.Refused, null, $"redirected to {(next is null ? "nowhere" : next.Scheme + ":")}, which is not http or https", url);
                    current = next!;
                    continue;
                }
                if (response.StatusCode != HttpStatusCode.OK)
                    return new Download(DownloadOutcome.HttpStatus, null, $"HTTP {(int)response.StatusCode}", current);
                if (response.Content.Headers.ContentLength is { } declared && declared > Policy.MaxBodyBytes)
                    return new Download(DownloadOutcome.Refused, null, $"{declared} bytes, over the {Policy.MaxBodyBytes}-byte limit", current);
                using var stream = response.Content.ReadAsStream(deadline.Token);
                var body = ReadLimited(stream, Policy.MaxBodyBytes, deadline.Token);
                if (body is null)
                    return new Download(DownloadOutcome.Refused, null, $"over the {Policy.MaxBodyBytes}-byte limit", current);
                return new Download(DownloadOutcome.Ok, body, "", current);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new Download(DownloadOutcome.Failed, null, "timed out", current);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or IOException or UriFormatException or InvalidOperationException)
        {
            return new Download(DownloadOutcome.Failed, null, e.Message, current);
        }
    }

    /// <summary>
    /// A picture at <paramref name="url"/>: Ok only for a PNG or JPEG whose header declares at most
    /// <see cref="DownloadPolicy.MaxImageSide"/> pixels a side, so the caller's decoder never sees another.
    /// </summary>
    public Download GetImage(Uri url, CancellationToken cancellation = default)
    {
        var download = Get(url, cancellation);
        if (download.IsOk && !Policy.AcceptsImage(download.Body!, out var problem))
            return download with { Outcome = DownloadOutcome.Refused, Body = null, Problem = problem };
        return download;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Reads at most <paramref name="limit"/> bytes; null when the stream holds more.</summary>
    private static byte[]? ReadLimited(Stream stream, long limit, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = stream.ReadAsync(chunk, cancellation).AsTask().GetAwaiter().GetResult();
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > limit)
                return null;
            buffer.Write(chunk, 0, n);
        }
    }
}

/// <summary>The picture checks of a <see cref="DownloadPolicy"/>, also for pictures read back from a cache.</summary>
public static class DownloadPolicyImages
{
    /// <summary>Whether <paramref name="bytes"/> is a PNG or JPEG within the policy's body size and side; <paramref name="problem"/> says why not.</summary>
    public static bool AcceptsImage(this DownloadPolicy policy, ReadOnlySpan<byte> bytes, out string problem)
    {
        if (bytes.Length > policy.MaxBodyBytes)
        {
            problem = $"{bytes.Length} bytes, over the {policy.MaxBodyBytes}-byte limit";
            return false;
        }
        if (!ImageHeader.TryRead(bytes, out var header))
        {
            problem = $"not a PNG or JPEG image ({bytes.Length} bytes)";
            return false;
        }
        if (header.Width > policy.MaxImageSide || header.Height > policy.MaxImageSide)
        {
            problem = $"a {header.Format} of {header.Width}x{header.Height} pixels, over {policy.MaxImageSide}x{policy.MaxImageSide}";
            return false;
        }
        problem = "";
        return true;
    }
}

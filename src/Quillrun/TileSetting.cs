namespace Quillrun;

/// <summary>The <c>tiles</c> setting: <c>offline</c> (the drawn city only) or an http(s) URL template with {z}, {x} and {y}.</summary>
public static class TileSetting
{
    public const string Offline = "offline";

    public static bool IsValid(string? text, out string error)
    {
        var t = (text ?? "").Trim();
        error = "";
        if (string.Equals(t, Offline, StringComparison.OrdinalIgnoreCase))
            return true;
        // Only web addresses: a file:// or other scheme here would let a setting read arbitrary local files as tiles.
        var probe = t.Replace("{z}", "0", StringComparison.Ordinal).Replace("{x}", "0", StringComparison.Ordinal).Replace("{y}", "0", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            error = $"tiles '{text}' is neither 'offline' nor an http(s) URL template";
            return false;
        }
        foreach (var part in new[] { "{z}", "{x}", "{y}" })
        {
            if (!t.Contains(part, StringComparison.Ordinal))
            {
                error = $"tile URL template '{text}' has no {part} (e.g. https://tiles.example.org/{{z}}/{{x}}/{{y}}.png)";
                return false;
            }
        }
        return true;
    }
}

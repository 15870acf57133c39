using System.Globalization;
using System.Text;

namespace Quillrun.Engine.Core;

/// <summary>
/// Text from outside the game (a gpsd message, a server's answer) made safe for the console and the log
/// file: control characters are written as escapes (<c>\n</c>, <c>\x1B</c>), so NUL, ESC sequences and line
/// breaks never reach the terminal or forge a log line, and overlong text is cut.
/// </summary>
public static class LogText
{
    public static string Escape(string? text, int maxLength = 200)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var cut = text.Length > maxLength;
        var span = cut ? text.AsSpan(0, maxLength) : text.AsSpan();
        var suffix = cut ? "…" : "";
        if (!span.ContainsAnyInRange('\0', '\u001F') && !span.ContainsAny(Unsafe))
            return string.Concat(span, suffix);

        // Once anything is escaped, backslashes are doubled too, so an escape in the text cannot pass for one of ours.
        var sb = new StringBuilder(span.Length + 16);
        foreach (var ch in span)
        {
            switch (ch)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                default:
                    if (ch <= '\u001F' || Unsafe.Contains(ch))
                        sb.Append(ch <= '\u00FF' ? "\\x" : "\\u").Append(((int)ch).ToString(ch <= '\u00FF' ? "X2" : "X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(ch);
                    break;
            }
        }
        return sb.Append(suffix).ToString();
    }

    // DEL, the C1 controls (U+0085 and the 8-bit CSI U+009B among them) and the Unicode line breaks.
    private static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(
        "\u007F\u0080\u0081\u0082\u0083\u0084\u0085\u0086\u0087\u0088\u0089\u008A\u008B\u008C\u008D\u008E\u008F"
        + "\u0090\u0091\u0092\u0093\u0094\u0095\u0096\u0097\u0098\u0099\u009A\u009B\u009C\u009D\u009E\u009F\u2028\u2029");
}

/*
 * Pins LogText.Escape, which writes control characters and line separators in outside text as
 * visible escapes, so that text with a line break stays on one log line.
 */
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public sealed class LogTextTests
{
    /// <summary>
    /// A backslash is doubled where it would read as an escape: a typed \x1B becomes \\x1B, while
    /// C:\path stays as it is.
    /// </summary>
    [Theory]
    [InlineData("gpsd 3.22 /dev/ttyUSB0", "gpsd 3.22 /dev/ttyUSB0")]
    [InlineData("C:\\path stays", "C:\\path stays")]
    [InlineData("a\u0000b\u0007c", "a\\x00b\\x07c")]
    [InlineData("\u001b]0;title\u0007\u001b[2J", "\\x1B]0;title\\x07\\x1B[2J")]
    [InlineData("8-bit \u009b2J and DEL \u007f", "8-bit \\x9B2J and DEL \\x7F")]
    [InlineData("one\r\nquillrun: forged line\u2028", "one\\r\\nquillrun: forged line\\u2028")]
    [InlineData("\\x1B is text\n", "\\\\x1B is text\\n")]
    public void Control_characters_in_outside_text_are_written_as_escapes(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void Overlong_text_is_cut()
    {
        // The ellipsis comes on top of the limit, so a cut at 10 gives 11 characters.
        Assert.Equal(new string('a', 10) + "…", LogText.Escape(new string('a', 50), 10));
        Assert.Equal("", LogText.Escape(null));
    }
}

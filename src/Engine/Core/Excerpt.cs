using System.Text;
using System.Text.Json;

namespace Tilepath.Engine;

/// <summary>
/// What a message may quote of a file that came from outside the program (the save, a content file, a
/// replay): a short fragment on one line, its line breaks and other control characters escaped, with the
/// line and column (from 1) where it stands. Quoted whole, one bad value in a 10 MB save was a 10 MB
/// warning; every message that quotes input goes through here, so it stays one short line.
/// </summary>
public static class Excerpt
{
    /// <summary>The most characters of input a message quotes.</summary>
    public const int MaxChars = 40;

    /// <summary>The most characters a message passed on from a reader (with its own quotes) keeps.</summary>
    public const int MaxReason = 160;

    /// <summary><paramref name="text"/> on one line: control characters escaped (\n, \r, \t, \u0001), and
    /// cut to <paramref name="max"/> characters with "..." after it when it is longer.</summary>
    public static string Of(string? text, int max = MaxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Line and paragraph separators break a line too, in a terminal as in an editor.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>"line L, column C".</summary>
    public static string Where(long line, long column) =>
        FormattableString.Invariant($"line {line}, column {column}");

    /// <summary>
    /// A JSON reader's complaint about <paramref name="text"/> as one short line: "line L, column C: what is
    /// wrong". The reader quotes what it found from the fault to the end of the text (a whole file, for a
    /// misspelt literal): each quote it makes is cut to a fragment, and its own note of the place is
    /// replaced by the line and the column in characters (it counts bytes, from 0).
    /// </summary>
    public static string OfJson(JsonException e, string? text = null)
    {
        var reason = e.Message;
        // The reader ends its message with " Path: $.x | LineNumber: 0 | BytePositionInLine: 12."
        int tail = reason.LastIndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (tail >= 0)
        {
            int path = reason.LastIndexOf(" Path: ", tail, StringComparison.Ordinal);
            reason = reason[..(path >= 0 ? path : tail)];
        }
        reason = Of(CutQuotes(reason), MaxReason);
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") reason += " (at " + Of(e.Path) + ")";
        if (e.LineNumber is not { } line) return reason;
        long column = (e.BytePositionInLine ?? 0) + 1;
        if (text != null) column = CharColumn(text, line, e.BytePositionInLine ?? 0) + 1;
        return Where(line + 1, column) + ": " + reason;
    }

    /// <summary>Each '...' quote in <paramref name="message"/> longer than a fragment, cut to one. The
    /// reader's message may open with a quote of the file itself ("'tx,\n ...' is an invalid JSON literal"),
    /// which may hold quotes of its own: that one ends at the last "' is ".</summary>
    private static string CutQuotes(string message)
    {
        var sb = new StringBuilder(Math.Min(message.Length, 2 * MaxReason));
        int at = 0;
        int quoted = message.StartsWith('\'') ? message.LastIndexOf("' is ", StringComparison.Ordinal) : -1;
        while (at < message.Length)
        {
            int open = message.IndexOf('\'', at);
            int close = open < 0 ? -1 : open == 0 && quoted > 0 ? quoted : message.IndexOf('\'', open + 1);
            if (close < 0)
            {
                sb.Append(message, at, message.Length - at);
                break;
            }
            sb.Append(message, at, open + 1 - at).Append(Of(message[(open + 1)..close])).Append('\'');
            at = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The column, in characters from 0, of byte <paramref name="bytes"/> of line
    /// <paramref name="line"/> (from 0, lines ended by '\n' as the reader counts them).</summary>
    private static long CharColumn(string text, long line, long bytes)
    {
        int start = 0;
        for (long l = 0; l < line; l++)
        {
            int next = text.IndexOf('\n', start);
            if (next < 0) return bytes;
            start = next + 1;
        }
        int i = start;
        for (long b = 0; i < text.Length && text[i] != '\n' && b < bytes; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { b += 4; i++; }
            else b += Encoding.UTF8.GetByteCount(text.AsSpan(i, 1));
        }
        return i - start;
    }
}

using System.Globalization;
using System.Text;

namespace Stompolis.Engine.Services;

/// <summary>
/// Makes text from outside the game (press names, paths, store keys and values) safe to put in a
/// log line: control characters and line separators are written as escapes (<c>\n</c>, <c>\r</c>,
/// <c>\t</c>, <c>\u001B</c>), so one entry is always one line and no text can forge another.
/// </summary>
public static class LogText
{
    /// <summary>Longest piece of outside text that <see cref="Quote"/> writes before cutting it short.</summary>
    public const int MaxQuoted = 120;

    /// <summary>The text with every control character and line separator escaped; the same string when there is none.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Outside text escaped and cut to <see cref="MaxQuoted"/> characters (with "…" where cut).</summary>
    public static string Quote(string? text)
    {
        var escaped = Escape(text);
        return escaped.Length <= MaxQuoted ? escaped : string.Concat(escaped.AsSpan(0, MaxQuoted), "…");
    }

    /// <summary>
    /// C0 and C1 controls, DEL, and the Unicode line and paragraph separators (which some
    /// viewers break lines at).
    /// </summary>
    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c == '\u2028' || c == '\u2029';
}

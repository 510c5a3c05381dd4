/*
 * Turns marked-up text into a list of runs, each with a single colour, size and weight. Parse
 * scans from left to right, collecting characters in a buffer, and hands each bracketed part to
 * TryApplyTag. An accepted tag first flushes the buffer under the old look and then changes the
 * look for what follows. Strip reuses the same scan and joins the run texts.
 */
using System.Globalization;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>
/// The markup of UI text: &lt;color=name&gt; or &lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt; and &lt;b&gt; (any case),
/// each closed by its end tag. Unknown or broken tags are shown as written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color baseColor, float baseSize, bool baseBold)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A depth count rather than a flag, so nested bold tags need as many end tags; a bold base
        // counts as one level.
        int bold = baseBold ? 1 : 0;
        var current = new System.Text.StringBuilder();
        Color color = baseColor;
        float size = baseSize;

        void Flush()
        {
            // Adjacent tags leave nothing between them, so no empty runs are produced.
            if (current.Length == 0)
                return;
            runs.Add(new TextRun(current.ToString(), color, size, bold > 0));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref color, ref size, ref bold, colors, sizes, baseColor, baseSize, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Reached for a rejected tag too: only its opening bracket is taken as text and the
            // scan resumes right after it. In "a < <b>x</b>" the first bracket stays literal, and
            // x still comes out bold.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var run in Parse(text, Color.White, 1, false))
            sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false with look, stacks and buffer untouched when the tag isn't valid, so each
    /// branch must validate before it calls flush.
    /// </summary>
    private static bool TryApplyTag(string tag, ref Color color, ref float size, ref int bold,
        Stack<Color> colors, Stack<float> sizes, Color baseColor, float baseSize, Action flush)
    {
        string lower = tag.Trim().ToLowerInvariant();
        if (lower == "b")
        {
            flush();
            bold++;
            return true;
        }
        if (lower == "/b")
        {
            flush();
            // The floor at zero stops a stray end tag from cancelling a later bold tag.
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (lower == "/color")
        {
            flush();
            // Colours and sizes have separate stacks, so their tags may overlap without nesting;
            // an end tag with nothing to pop falls back to the base.
            color = colors.Count > 0 ? colors.Pop() : baseColor;
            return true;
        }
        if (lower == "/size")
        {
            flush();
            size = sizes.Count > 0 ? sizes.Pop() : baseSize;
            return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            // Cut from the original tag, not the lowercased one, so the parsers get the value as
            // typed.
            string value = tag.Trim()[6..].Trim('"', '\'');
            if (!(value.StartsWith('#') ? Color.TryParseHex(value, out var c) : Color.TryParseName(value, out c)))
                return false;
            flush();
            colors.Push(color);
            color = c;
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            // Accepts quotes and a px suffix, so size="24px" gives 24; zero and negative sizes are
            // refused.
            string value = lower[5..].Trim('"', '\'').Replace("px", "", StringComparison.Ordinal);
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s <= 0)
                return false;
            flush();
            sizes.Push(size);
            size = s;
            return true;
        }
        return false;
    }
}

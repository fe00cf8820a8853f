using System.Numerics;

namespace Tarnik.Engine.UI;

/// <summary>
/// Measures text as the host draws it, from the advance of each character and the height of a
/// line at a whole pixel size; <see cref="Text.Measure"/> asks the one in <see cref="Text.Metrics"/>.
/// </summary>
public abstract class TextMetrics
{
    /// <summary>
    /// The width of the widest line and the height of all lines of <paramref name="text"/> (broken
    /// at '\n' only; '\r' is skipped, trailing blanks of a line are not counted) at <paramref name="size"/>.
    /// </summary>
    public Vector2 Measure(string text, float size)
    {
        int em = EmPixels(size);
        float widest = 0, line = 0, blanks = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                line = blanks = 0;
                lines++;
                continue;
            }
            float advance = Advance(cp, em);
            line += advance;
            blanks = cp == ' ' ? blanks + advance : 0;
            widest = MathF.Max(widest, line - blanks);
        }
        return new Vector2(widest, lines * LineHeight(em));
    }

    /// <summary>The whole pixel size text of <paramref name="size"/> is drawn at.</summary>
    protected virtual int EmPixels(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="emPixels"/>.</summary>
    protected abstract float Advance(int codepoint, int emPixels);

    /// <summary>Distance between the tops of two lines at <paramref name="emPixels"/>.</summary>
    protected abstract float LineHeight(int emPixels);

    /// <summary>Chinese, Japanese and Korean characters and their punctuation: each is about one em wide, and a line may break around it.</summary>
    public static bool IsWideScript(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}

/// <summary>
/// What <see cref="Text.Measure"/> answers while the host set no fonts (a bare headless loop): a
/// blank is 0.32 of the size wide, a Chinese, Japanese or Korean character 1, anything else 0.6
/// (the shipped Latin font's letters average about that); a line is 1.2 of the size high, rounded
/// up as drawn lines are.
/// </summary>
public sealed class ApproximateTextMetrics : TextMetrics
{
    public const float BlankWidth = 0.32f, WideWidth = 1f, OtherWidth = 0.6f, LineEms = 1.2f;

    public static readonly ApproximateTextMetrics Instance = new();

    protected override float Advance(int codepoint, int emPixels) =>
        emPixels * (codepoint is ' ' or '\t' ? BlankWidth : IsWideScript(codepoint) ? WideWidth : OtherWidth);

    protected override float LineHeight(int emPixels) => MathF.Ceiling(LineEms * emPixels);
}

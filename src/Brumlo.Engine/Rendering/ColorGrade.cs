using System.Globalization;

namespace Brumlo.Engine;

/// <summary>Starting points for a <see cref="ColorGrade"/>.</summary>
public enum GradePreset
{
    /// <summary>Tone mapping only, a little glow on what is brighter than lit white.</summary>
    Neutral,
    /// <summary>Rooms in lamp and afternoon light: warmer, a touch more colour, soft corners.</summary>
    Warm,
    /// <summary>Out of doors: crisp, fuller colour, glow only on the brightest.</summary>
    Daylight,
    /// <summary>Fights against a boss: harder contrast, cooler, dark corners, strong glow.</summary>
    Dramatic,
    /// <summary>A dim room with lamps: warm, lifted a little, glowing lights.</summary>
    Cozy,
    /// <summary>Menus and showcases: clean and colourful, hardly any darkening at the edges.</summary>
    Vivid,
}

/// <summary>The numbers of a grade, every one filled in.</summary>
public readonly record struct GradeValues(float Exposure, float Contrast, float Saturation, float Warmth, float Vignette, float Bloom, float BloomThreshold)
{
    /// <summary>The picture as drawn: no change of exposure, contrast, colour or corners (glow and tone mapping still apply).</summary>
    public GradeValues Ungraded => this with { Exposure = 1, Contrast = 1, Saturation = 1, Warmth = 0, Vignette = 0 };
}

/// <summary>
/// How the final image of a stage is graded: exposure before tone mapping, then contrast,
/// saturation, warmth and darkened corners, and the strength and threshold of the glow around
/// light brighter than lit white. A scene picks one in its settings, by preset and with any
/// single value changed: <c>grade: {Preset: Warm, Saturation: 1.1}</c>.
/// </summary>
public sealed class ColorGrade : IPreparable
{
    public GradePreset Preset;
    /// <summary>Factor on the light before tone mapping, 0.25 … 4 (1: as lit).</summary>
    public float? Exposure;
    /// <summary>Contrast around middle grey, 0.5 … 2 (1: unchanged).</summary>
    public float? Contrast;
    /// <summary>0 grey … 2 (1: unchanged).</summary>
    public float? Saturation;
    /// <summary>White balance, −1 cool … 1 warm (0: unchanged).</summary>
    public float? Warmth;
    /// <summary>Darkening of the corners, 0 … 1.</summary>
    public float? Vignette;
    /// <summary>Strength of the glow, 0 … 3 (0: none).</summary>
    public float? Bloom;
    /// <summary>Light level where the glow starts, 0.5 … 8 (lit white is about 1 to 1.5).</summary>
    public float? BloomThreshold;

    public static GradeValues Of(GradePreset p) => p switch
    {
        GradePreset.Warm => new(1.0f, 1.06f, 1.08f, 0.22f, 0.28f, 0.7f, 1.2f),
        GradePreset.Daylight => new(1.0f, 1.08f, 1.12f, 0.05f, 0.18f, 0.5f, 1.35f),
        GradePreset.Dramatic => new(0.95f, 1.15f, 0.95f, -0.12f, 0.3f, 0.9f, 1.1f),
        GradePreset.Cozy => new(1.06f, 1.02f, 1.05f, 0.32f, 0.35f, 0.9f, 1.0f),
        GradePreset.Vivid => new(1.0f, 1.05f, 1.15f, 0.0f, 0.1f, 0.6f, 1.2f),
        _ => new(1.0f, 1.0f, 1.0f, 0.0f, 0.0f, 0.5f, 1.25f),
    };

    /// <summary>The preset with the values this grade sets itself.</summary>
    public GradeValues Resolve()
    {
        var p = Of(Preset);
        return new(Exposure ?? p.Exposure, Contrast ?? p.Contrast, Saturation ?? p.Saturation, Warmth ?? p.Warmth,
            Vignette ?? p.Vignette, Bloom ?? p.Bloom, BloomThreshold ?? p.BloomThreshold);
    }

    /// <summary>Refuses values outside their ranges (a scene file's mistake, named with its field).</summary>
    public void Prepare()
    {
        static void Check(float? v, float lo, float hi, string name)
        {
            if (v is not { } x || (float.IsFinite(x) && x >= lo && x <= hi)) return;
            var c = CultureInfo.InvariantCulture;
            throw new ArgumentException($"{name} {x.ToString(c)} is outside {lo.ToString(c)} … {hi.ToString(c)}");
        }
        Check(Exposure, 0.25f, 4f, nameof(Exposure));
        Check(Contrast, 0.5f, 2f, nameof(Contrast));
        Check(Saturation, 0f, 2f, nameof(Saturation));
        Check(Warmth, -1f, 1f, nameof(Warmth));
        Check(Vignette, 0f, 1f, nameof(Vignette));
        Check(Bloom, 0f, 3f, nameof(Bloom));
        Check(BloomThreshold, 0.5f, 8f, nameof(BloomThreshold));
    }
}

using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The television's picture: while enabled its screen glows in slowly changing colour bands, as
/// a playing video would; disabled, the screen is dark.
/// </summary>
public sealed class tvPicture : Behaviour
{
    /// <summary>Colour changes per second.</summary>
    public float speed = 0.4f;
    public float brightness = 1.2f;
    Material? screen;

    protected override void Awake()
    {
        screen = GetComponent<Renderer>()?.Material;
        Dark();
    }

    protected override void OnDisable() => Dark();

    protected override void Update()
    {
        if (screen == null) return;
        float t = Time.Now * speed;
        float h = t - MathF.Floor(t);
        var c = Hue(h);
        // A flicker keeps it from looking like a lamp.
        float k = brightness * (0.85f + 0.15f * MathF.Sin(Time.Now * 23f));
        screen.Color = c * 0.4f;
        screen.Emission = new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    void Dark()
    {
        if (screen == null) return;
        screen.Color = new Color(0.04f, 0.04f, 0.05f);
        screen.Emission = Color.Black;
    }

    static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(r, g, b, 1f);
    }
}

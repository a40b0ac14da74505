namespace Brumlo.Engine;

public enum DrawKind { Mesh, Line, Particles, Blit }

/// <summary>One thing the null renderer would have drawn.</summary>
public sealed class DrawRecord
{
    public DrawKind Kind;
    public long Frame;
    public Camera? Camera;
    public string Object = "";
    public Material? Material;
    public string Shader = "";
    public int Pass;
    public bool Instanced;
    public bool Transparent;
    /// <summary>A later material of its renderer, drawn pulled towards the camera over the earlier ones.</summary>
    public bool Overlay;
    public Texture? Source;
    public RenderTexture? Target;
    /// <summary>Drawn for a picture taken as the screen shows it (between BeginGraded and EndGraded of its target).</summary>
    public bool Graded;
    /// <summary>The uniforms the draw sets, by uniform name.</summary>
    public Dictionary<string, object?> Uniforms = new();
    public override string ToString() => $"{Kind} {Object} {Shader}#{Pass}";
}

/// <summary>
/// Draws nothing: keeps what the game reads working without a window (captures of the right size,
/// blank) and, when <see cref="Recording"/>, a record of what would be drawn.
/// </summary>
public sealed class NullRenderer(Graphics graphics) : IRenderBackend
{
    public string Name => "null";
    public bool Recording { get; set; }
    /// <summary>Merge still geometry as the window does (tests of the batching).</summary>
    public bool MergesStatic { get; set; }
    public List<DrawRecord> Records { get; } = new();
    RenderTexture? graded;

    public void BeginGraded(RenderTexture target) => graded = target;
    public void EndGraded(RenderTexture target) { if (graded == target) graded = null; }
    bool IsGraded(RenderTexture? target) => target != null && target == graded;

    public void DrawCamera(RenderList list, RenderTexture? target)
    {
        if (!Recording) return;
        foreach (ref readonly var d in list.OpaqueItems) Add(d, list, target, false);
        // The same order as the window: alpha particle systems among the transparent meshes by distance.
        int next = 0;
        foreach (ref readonly var d in list.TransparentItems)
        {
            while (next < list.AlphaParticleCount && list.ParticleDistances[next] > d.Distance) AddParticles(list, next++, target);
            Add(d, list, target, true);
        }
        foreach (var l in list.Lines)
            Records.Add(new DrawRecord { Kind = DrawKind.Line, Frame = graphics.FrameCount, Camera = list.Camera, Object = l.Name, Target = target, Graded = IsGraded(target), Transparent = true });
        while (next < list.Particles.Count) AddParticles(list, next++, target);
    }

    void AddParticles(RenderList list, int i, RenderTexture? target) =>
        Records.Add(new DrawRecord { Kind = DrawKind.Particles, Frame = graphics.FrameCount, Camera = list.Camera, Object = list.Particles[i].Name, Target = target, Graded = IsGraded(target), Transparent = true });

    void Add(in DrawItem d, RenderList list, RenderTexture? target, bool transparent)
    {
        var u = ShaderInputs.Collect(d.Material);
        Records.Add(new DrawRecord
        {
            Kind = DrawKind.Mesh, Frame = graphics.FrameCount, Camera = list.Camera, Object = d.Name, Material = d.Material,
            Shader = d.Material.ShaderName, Instanced = d.Instanced, Transparent = transparent, Overlay = d.Overlay, Target = target, Graded = IsGraded(target), Uniforms = u,
        });
    }

    public void Blit(Texture source, RenderTexture? target, Material? material, int pass, Camera? camera)
    {
        if (!Recording) return;
        Records.Add(new DrawRecord
        {
            Kind = DrawKind.Blit, Frame = graphics.FrameCount, Camera = camera, Material = material, Shader = material?.ShaderName ?? "copy", Pass = pass,
            Source = source, Target = target, Graded = IsGraded(target), Uniforms = material != null ? ShaderInputs.Collect(material, source) : new() { ["texture0"] = source },
        });
    }

    public Texture2D ReadPixels(RenderTexture source)
    {
        var t = new Texture2D(source.Width, source.Height) { Name = "capture" };
        return t;
    }

    public void ReadPixels(RenderTexture source, Texture2D into)
    {
        if (into.Width != source.Width || into.Height != source.Height)
            throw new ArgumentException($"a {source.Width}x{source.Height} image does not fit a {into.Width}x{into.Height} picture");
        Array.Clear(into.Pixels);
        into.Apply();
    }

    public void Release(RenderTexture rt) { }
}

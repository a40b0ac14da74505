using System.Numerics;
using System.Text;

namespace Brumlo.Engine;

public enum RenderMode { Opaque, Transparent, Additive }

public enum MaterialParamKind { Float, Int, Vector, Color, Texture }

/// <summary>One named material parameter.</summary>
public struct MaterialParam
{
    public MaterialParamKind Kind;
    public Vector4 Value;
    public Texture? Texture;
}

/// <summary>
/// How a surface looks: a shader, its render mode and named parameters ("_Color", "_MainTex",
/// "_EmissionColor", "_Glossiness", or whatever a custom shader reads). Renderers share materials by
/// reference; <see cref="Instance"/> makes a copy for changes to one object.
/// </summary>
public sealed class Material
{
    internal readonly Dictionary<string, MaterialParam> parameters = new();

    /// <summary>The named parameters, for a backend that hands them to its shader; reading them allocates nothing.</summary>
    public ParameterList Parameters => new(parameters);

    /// <summary>A read-only view of a material's parameters.</summary>
    public readonly struct ParameterList(Dictionary<string, MaterialParam> map)
    {
        public int Count => map.Count;
        public Dictionary<string, MaterialParam>.Enumerator GetEnumerator() => map.GetEnumerator();
    }
    readonly HashSet<string> keywords = new();
    readonly Dictionary<string, string> tags = new();
    Shader shader;
    RenderMode mode;
    int renderQueue = -1;
    int signatureVersion = -1, batchId;
    static readonly Dictionary<string, int> batchIds = new();
    [ThreadStatic] static StringBuilder? signature;
    [ThreadStatic] static List<string>? signatureNames;
    [ThreadStatic] static char[]? signatureChars;
    static int nextTextureId;

    public const string ColorName = "_Color", MainTexName = "_MainTex", EmissionName = "_EmissionColor";

    public Material() : this(Shader.Standard) { }
    public Material(Shader shader) { this.shader = shader; }
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? throw new ArgumentException($"no shader named '{shaderName}'")) { }

    /// <summary>A copy with its own parameters.</summary>
    public Material(Material source)
    {
        shader = source.shader; mode = source.mode; renderQueue = source.renderQueue;
        Name = source.Name;
        foreach (var (k, v) in source.parameters) parameters[k] = v;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var (k, v) in source.tags) tags[k] = v;
        // Same shader, mode, parameters and keywords: same batch, known without building its signature.
        if (source.signatureVersion == source.ShapeVersion) { batchId = source.batchId; signatureVersion = ShapeVersion; }
    }

    public string Name { get; set; } = "";
    /// <summary>Changes on any parameter change.</summary>
    public int Version { get; private set; }
    /// <summary>Changes on changes other than the main colour (the renderer batches by it).</summary>
    public int ShapeVersion { get; private set; }

    public Shader Shader { get => shader; set { shader = value ?? throw new ArgumentNullException(nameof(value)); Touch(true); } }
    /// <summary>The shader's name; setting it looks the shader up and fails with a clear message when there is none.</summary>
    public string ShaderName
    {
        get => shader.Name;
        set => Shader = Shader.Find(value) ?? throw new ArgumentException($"no shader named '{value}' (looked for assets/shaders/{value}.fs)");
    }

    public int PassCount => shader.PassCount;

    public Color Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }
    public Texture? MainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }
    /// <summary>Glow added to the lit colour.</summary>
    public Color Emission { get => HasProperty(EmissionName) ? GetColor(EmissionName) : Color.Black; set => SetColor(EmissionName, value); }
    /// <summary>0 = matte, 1 = glossy (the highlight's size and strength).</summary>
    public float Glossiness { get => HasProperty("_Glossiness") ? GetFloat("_Glossiness") : 0.2f; set => SetFloat("_Glossiness", value); }
    /// <summary>Repeats of the main texture across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale
    {
        get { var v = HasProperty("_MainTex_ST") ? GetVector("_MainTex_ST") : new Vector4(1, 1, 0, 0); return new(v.X, v.Y); }
        set => SetVector("_MainTex_ST", new Vector4(value.X, value.Y, 0, 0));
    }

    /// <summary>Opaque, alpha-blended or additive. Also follows "RenderType", the render queue and "_DstBlend" set the way game code does.</summary>
    public RenderMode RenderMode { get => mode; set { mode = value; Touch(true); } }

    /// <summary>2000 for opaque, 3000 for transparent materials unless set; 2500 or more draws in the transparent pass.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : mode == RenderMode.Opaque ? 2000 : 3000;
        set
        {
            renderQueue = value;
            if (value >= 2500 && mode == RenderMode.Opaque) mode = RenderMode.Transparent;
            else if (value < 2500) mode = RenderMode.Opaque;
            Touch(true);
        }
    }

    public bool IsTransparent => mode != RenderMode.Opaque;

    // ---- named parameters ------------------------------------------------------------------

    public bool HasProperty(string name) => parameters.ContainsKey(name);

    public void SetColor(string name, Color c) => Set(name, new MaterialParam { Kind = MaterialParamKind.Color, Value = c.ToVector4() }, name != ColorName);
    public Color GetColor(string name) => parameters.TryGetValue(name, out var p) ? Color.FromVector4(p.Value) : Color.White;

    public void SetFloat(string name, float v) => Set(name, new MaterialParam { Kind = MaterialParamKind.Float, Value = new(v, 0, 0, 0) }, true);
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.Value.X : 0f;

    public void SetInt(string name, int v)
    {
        Set(name, new MaterialParam { Kind = MaterialParamKind.Int, Value = new(v, 0, 0, 0) }, true);
        // Blend factors the way game code switches a material to additive (one) or alpha (one minus source alpha).
        if (name == "_DstBlend" && mode != RenderMode.Opaque) mode = v == 1 ? RenderMode.Additive : RenderMode.Transparent;
    }
    public int GetInt(string name) => parameters.TryGetValue(name, out var p) ? (int)p.Value.X : 0;

    public void SetVector(string name, Vector4 v) => Set(name, new MaterialParam { Kind = MaterialParamKind.Vector, Value = v }, true);
    public Vector4 GetVector(string name) => parameters.TryGetValue(name, out var p) ? p.Value : Vector4.Zero;

    public void SetTexture(string name, Texture? t) => Set(name, new MaterialParam { Kind = MaterialParamKind.Texture, Texture = t }, true);
    public Texture? GetTexture(string name) => parameters.TryGetValue(name, out var p) ? p.Texture : null;

    public IEnumerable<string> ParameterNames => parameters.Keys;
    public MaterialParam? GetParam(string name) => parameters.TryGetValue(name, out var p) ? p : null;

    void Set(string name, MaterialParam p, bool shape)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name");
        parameters[name] = p;
        Touch(shape);
    }

    public void EnableKeyword(string k) { if (keywords.Add(k)) Touch(true); }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) Touch(true); }
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Tags such as "RenderType" = "Transparent" (which switches the material to alpha blending).</summary>
    public void SetOverrideTag(string tag, string value)
    {
        tags[tag] = value;
        if (tag == "RenderType")
        {
            if (value == "Transparent" && mode == RenderMode.Opaque) mode = RenderMode.Transparent;
            else if (value == "Opaque") mode = RenderMode.Opaque;
        }
        Touch(true);
    }
    public string GetTag(string tag, string fallback = "") => tags.TryGetValue(tag, out var v) ? v : fallback;

    void Touch(bool shape) { Version++; if (shape) ShapeVersion++; }

    /// <summary>A copy for changes to one object only.</summary>
    public Material Instance() => new(this) { Name = Name.EndsWith(" (Instance)") ? Name : Name + " (Instance)" };

    /// <summary>Equal for materials that differ at most in the main colour (they can be drawn together).</summary>
    internal int BatchId
    {
        get
        {
            if (signatureVersion == ShapeVersion) return batchId;
            signatureVersion = ShapeVersion;
            // Built in a kept buffer and looked up as a span: only a signature never seen before becomes a string.
            var sb = signature ??= new StringBuilder();
            var names = signatureNames ??= new List<string>();
            sb.Clear(); names.Clear();
            sb.Append(shader.Name).Append('|').Append((int)mode).Append('|');
            foreach (var (k, _) in parameters) if (k != ColorName) names.Add(k);
            names.Sort(StringComparer.Ordinal);
            foreach (var k in names)
            {
                var v = parameters[k];
                sb.Append(k).Append('=').Append('<').Append(v.Value.X).Append(", ").Append(v.Value.Y).Append(", ")
                  .Append(v.Value.Z).Append(", ").Append(v.Value.W).Append('>')
                  .Append(':').Append(v.Texture == null ? 0 : TextureId(v.Texture)).Append(';');
            }
            names.Clear();
            foreach (var k in keywords) names.Add(k);
            names.Sort(StringComparer.Ordinal);
            foreach (var k in names) sb.Append(k).Append(',');
            var chars = signatureChars ??= new char[256];
            if (chars.Length < sb.Length) signatureChars = chars = new char[Math.Max(sb.Length, chars.Length * 2)];
            sb.CopyTo(0, chars, 0, sb.Length);
            var sig = new ReadOnlySpan<char>(chars, 0, sb.Length);
            lock (batchIds)
            {
                var bySpan = batchIds.GetAlternateLookup<ReadOnlySpan<char>>();
                if (!bySpan.TryGetValue(sig, out batchId)) batchIds[sig.ToString()] = batchId = batchIds.Count + 1;
            }
            return batchId;
        }
    }

    static int TextureId(Texture t)
    {
        if (t.id == 0) t.id = Interlocked.Increment(ref nextTextureId);
        return t.id;
    }

    public override string ToString() => $"Material '{Name}' ({shader.Name}, {mode})";
}

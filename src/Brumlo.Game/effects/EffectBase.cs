using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A full-screen image effect on a camera: names a shader, owns one material made from it,
/// pushes its parameters into the material and runs the image through every pass.
/// </summary>
public abstract class EffectBase : Behaviour, IImageEffect
{
    public string shaderName = "";
    public Shader? shader;
    /// <summary>Made on first use, owned by the effect, never written anywhere.</summary>
    public Material? m_Material;

    protected override void Awake()
    {
        if (!World!.Graphics.SupportsImageEffects) { Enabled = false; return; }
        InitShader();
        if (shader == null || !shader.IsSupported) Enabled = false;
    }

    /// <summary>Sets <see cref="shaderName"/> and finds the shader when it is not found yet.</summary>
    protected virtual void InitShader()
    {
        if (shader == null) shader = Shader.Find(shaderName);
    }

    public Material? material
    {
        get
        {
            InitShader();
            if (m_Material == null && shader != null) m_Material = new Material(shader) { Name = shaderName };
            return m_Material;
        }
    }

    protected override void OnDisable() => m_Material = null; // made again on the next use

    /// <summary>Pushes the effect's parameters into the material.</summary>
    protected virtual void UpdateParams() { }

    /// <summary>For chains that run this effect's material themselves.</summary>
    internal void PushParams() { if (m_Material != null) UpdateParams(); }

    public void OnRenderImage(Graphics graphics, RenderTexture source, RenderTexture? destination)
    {
        var m = material;
        if (m == null) return;
        UpdateParams();
        graphics.BlitAllPasses(source, destination, m);
    }
}

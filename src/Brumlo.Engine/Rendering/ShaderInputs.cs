using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// How material parameters reach a shader's uniforms. The built-in lit shader knows a few names
/// ("_Color", "_MainTex", "_EmissionColor", "_Glossiness", "_MainTex_ST"); a custom shader
/// receives every parameter under its own name, and "_MainTex" (the image drawn) as texture0.
/// </summary>
public static class ShaderInputs
{
    public static string UniformName(string parameter, bool builtIn) => parameter switch
    {
        "_MainTex" => "texture0",
        "_Color" when builtIn => "colDiffuse",
        "_EmissionColor" when builtIn => "emission",
        "_Glossiness" when builtIn => "gloss",
        "_MainTex_ST" when builtIn => "uvScale",
        _ => parameter,
    };

    /// <summary>Every uniform a draw with this material sets, by uniform name (values: float, int, Vector4 or Texture).</summary>
    public static Dictionary<string, object?> Collect(Material m, Texture? mainTexture = null)
    {
        bool builtIn = m.Shader.IsBuiltIn;
        var d = new Dictionary<string, object?>();
        foreach (var (name, p) in m.parameters)
        {
            object? v = p.Kind switch
            {
                MaterialParamKind.Float => p.Value.X,
                MaterialParamKind.Int => (int)p.Value.X,
                MaterialParamKind.Texture => p.Texture,
                _ => p.Value,
            };
            d[UniformName(name, builtIn)] = v;
        }
        if (builtIn && !d.ContainsKey("colDiffuse")) d["colDiffuse"] = Vector4.One;
        if (mainTexture != null) d["texture0"] = mainTexture;
        return d;
    }
}

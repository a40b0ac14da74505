/*
 * Compiles one variant of the mesh shader, selected by defines for instancing, shadows and light
 * counts, and sends it its uniform values. The constructor looks up the locations and sets a
 * default surface. In each frame SetFrame has to come first: it sends the view, ambient, sun and
 * shadow values and forgets which lights were packed. SetLights, SetReceive and SetSurface then
 * run between draws and send only what differs from the last values, which are remembered in
 * fields; a uniform set by other means would leave those fields wrong. SetLook changes the
 * material, which is read when a mesh is drawn.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>One compiled variant of the lit (or unlit) mesh shader with its uniform locations and a raylib material using it.</summary>
internal sealed unsafe class LitProgram
{
    public readonly R.Shader Shader;
    public R.Material Material;
    public readonly bool Instanced, Shadows;
    public long frameStamp = -1;
    /// <summary>
    /// Uniform locations. GetShaderLocation gives -1 for a uniform that the variant lacks or that
    /// the GLSL compiler dropped as unused.
    /// </summary>
    readonly int hdr, viewPos, ambient, ground, groundShade, sunDir, sunColor, emission, gloss, uvScale, receive;
    readonly int pointPos, pointColor, spotPos, spotDir, spotColor;
    readonly int lightVP, shadowMap, shadowTexel, shadowBias;

    /// <summary>Point and spot lights this variant is compiled for.</summary>
    public readonly int Points, Spots;
    /// <summary>Short name of the variant, for drawing measurements.</summary>
    public readonly string Variant;

    /// <summary>
    /// Needs an open GL context. The light counts are fixed for the life of the program, as they
    /// are compiled in; hardwarePcf is ignored without shadows.
    /// </summary>
    public LitProgram(string vs, string fs, bool instanced, bool shadows, bool hardwarePcf, int points, int spots)
    {
        var defs = new List<string>();
        if (instanced) defs.Add("INSTANCED");
        if (shadows) defs.Add("SHADOWS");
        if (shadows && hardwarePcf) defs.Add("SHADOW_HW_PCF");
        defs.Add($"POINT_LIGHTS {points}"); defs.Add($"SPOT_LIGHTS {spots}");
        Points = points; Spots = spots;
        // An instanced, shadowed variant with 4 point and 2 spot lights is called "inst sh p4s2".
        Variant = $"{(instanced ? "inst " : "")}{(shadows ? "sh " : "")}p{points}s{spots}";
        Instanced = instanced; Shadows = shadows;
        // Both stages get the same defines, so that what the vertex shader passes on matches what
        // the fragment shader expects.
        Shader = Gpu.LoadShader(Gpu.WithDefines(vs, [.. defs]), Gpu.WithDefines(fs, [.. defs]));
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (see the log above)");
        // Instanced drawing takes the model matrix from a vertex attribute, one per instance, and
        // raylib looks for its location in this slot. Locs points to native memory, so it can be
        // written although Shader is readonly.
        if (instanced) Shader.Locs[(int)R.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)R.ShaderLocationIndex.VectorView] = viewPos = GetShaderLocation(Shader, "viewPos");
        ambient = GetShaderLocation(Shader, "ambientColor");
        hdr = GetShaderLocation(Shader, "hdr");
        ground = GetShaderLocation(Shader, "groundColor");
        groundShade = GetShaderLocation(Shader, "groundShade");
        receive = GetShaderLocation(Shader, "receiveShadows");
        sunDir = GetShaderLocation(Shader, "sunDir");
        sunColor = GetShaderLocation(Shader, "sunColor");
        emission = GetShaderLocation(Shader, "emission");
        gloss = GetShaderLocation(Shader, "gloss");
        uvScale = GetShaderLocation(Shader, "uvScale");
        pointPos = GetShaderLocation(Shader, "pointPosRange");
        pointColor = GetShaderLocation(Shader, "pointColor");
        spotPos = GetShaderLocation(Shader, "spotPosRange");
        spotDir = GetShaderLocation(Shader, "spotDirCos");
        spotColor = GetShaderLocation(Shader, "spotColorCos");
        lightVP = GetShaderLocation(Shader, "lightVP");
        shadowMap = GetShaderLocation(Shader, "shadowMap");
        shadowTexel = GetShaderLocation(Shader, "shadowTexel");
        shadowBias = GetShaderLocation(Shader, "shadowBias");
        // The default material brings its map array; only its shader is replaced. The shader
        // struct is copied, but both copies point to the same location table.
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
        // Uniforms start at zero in the GL, and a zero uvScale is not a usable default. The
        // remembered values start at -1, so all three differ and are sent.
        SetSurface(Vector3.Zero, 0.2f, Vector2.One);
    }

    /// <summary>
    /// The values of one frame, which can be handed to several variants. In the light arrays, index
    /// i is the slot that bit i of the masks in SetLights refers to.
    /// </summary>
    public sealed class FrameLights
    {
        public Vector3 ViewPos, Ambient, Ground, SunDir = new(0, -1, 0), SunColor;
        /// <summary>Ground height, fade height, strength of the darkening near the ground.</summary>
        public Vector4 GroundShade;
        public readonly Vector4[] PointPos = new Vector4[LightSet.MaxPoint], PointColor = new Vector4[LightSet.MaxPoint];
        public readonly Vector4[] SpotPos = new Vector4[LightSet.MaxSpot], SpotDir = new Vector4[LightSet.MaxSpot], SpotColor = new Vector4[LightSet.MaxSpot];
        public Matrix4x4 LightVP;
        public uint ShadowDepthId;
        public float ShadowTexel;
        /// <summary>1: the target keeps light above 1 for the post-process chain; 0: the shader rolls it off.</summary>
        public float Hdr;
        /// <summary>Constant and per-slope depth bias (depth units), normal offset (world units).</summary>
        public Vector3 ShadowBias;
    }

    /// <summary>
    /// Run this before SetLights in each frame; the surface and receive values are left alone,
    /// since uniforms stay with the program until they are changed.
    /// </summary>
    public void SetFrame(FrameLights f)
    {
        SetShaderValue(Shader, viewPos, f.ViewPos, R.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambient, f.Ambient, R.ShaderUniformDataType.Vec3);
        if (hdr >= 0) SetShaderValue(Shader, hdr, f.Hdr, R.ShaderUniformDataType.Float);
        if (ground >= 0) SetShaderValue(Shader, ground, f.Ground, R.ShaderUniformDataType.Vec3);
        if (groundShade >= 0) SetShaderValue(Shader, groundShade, f.GroundShade, R.ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, sunDir, f.SunDir, R.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, f.SunColor, R.ShaderUniformDataType.Vec3);
        // Lights can move while the mask stays the same. If mask 5 came in two frames running,
        // SetLights would skip the second and keep the old positions without this reset.
        lastPoints = lastSpots = -1;
        if (Shadows)
        {
            SetShaderValueMatrix(Shader, lightVP, f.LightVP);
            SetShaderValue(Shader, shadowTexel, f.ShadowTexel, R.ShaderUniformDataType.Float);
            SetShaderValue(Shader, shadowBias, f.ShadowBias, R.ShaderUniformDataType.Vec3);
            // DrawMesh binds only the material's map slots; slot 10 keeps the shadow map.
            int slot = 10;
            // SetUniform writes to the program in use, so the shader has to be enabled before the
            // sampler is pointed at its slot.
            R.Rlgl.EnableShader(Shader.Id);
            R.Rlgl.ActiveTextureSlot(slot);
            R.Rlgl.EnableTexture(f.ShadowDepthId);
            R.Rlgl.SetUniform(shadowMap, &slot, (int)R.ShaderUniformDataType.Int, 1);
            // Later texture binds go to the active slot; leaving slot 10 active would let them
            // replace the shadow map.
            R.Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// The masks last packed and sent; -1 makes the next SetLights send again.
    /// </summary>
    int lastPoints = -1, lastSpots = -1;
    /// <summary>
    /// Reused for each upload, so changing lights between draws allocates nothing.
    /// </summary>
    readonly Vector4[] packPos = new Vector4[LightSet.MaxPoint], packColor = new Vector4[LightSet.MaxPoint];
    readonly Vector4[] packSpotPos = new Vector4[LightSet.MaxSpot], packSpotDir = new Vector4[LightSet.MaxSpot], packSpotColor = new Vector4[LightSet.MaxSpot];

    /// <summary>The frame's lights of the masks (bit i: slot i) into this variant's slots; slots left over get no light.</summary>
    public void SetLights(FrameLights f, int points, int spots)
    {
        // Point and spot lights are checked apart, so a change in one mask does not send the other
        // kind again. A variant compiled for none of a kind skips it.
        if (points != lastPoints && Points > 0)
        {
            lastPoints = points;
            int k = 0;
            // Packs the set bits from the lowest up and stops when the variant is full: with
            // Points 2 and mask 13 (bits 0, 2 and 3), lights 0 and 2 are taken and light 3 is left
            // out.
            for (int i = 0; i < LightSet.MaxPoint && k < Points; i++)
                if ((points & (1 << i)) != 0) { packPos[k] = f.PointPos[i]; packColor[k] = f.PointColor[i]; k++; }
            // All Points entries are sent, so the leftover ones must be overwritten, or lights of
            // an earlier mask would shine on. A black colour makes them add nothing.
            for (; k < Points; k++) { packPos[k] = new(0, -1000, 0, 1); packColor[k] = Vector4.Zero; }
            if (pointPos >= 0) SetShaderValueV(Shader, pointPos, packPos, R.ShaderUniformDataType.Vec4, Points);
            if (pointColor >= 0) SetShaderValueV(Shader, pointColor, packColor, R.ShaderUniformDataType.Vec4, Points);
        }
        if (spots != lastSpots && Spots > 0)
        {
            lastSpots = spots;
            int k = 0;
            for (int i = 0; i < LightSet.MaxSpot && k < Spots; i++)
                if ((spots & (1 << i)) != 0) { packSpotPos[k] = f.SpotPos[i]; packSpotDir[k] = f.SpotDir[i]; packSpotColor[k] = f.SpotColor[i]; k++; }
            // The same filling for spots: a black light far below, with a valid direction instead
            // of a zero vector.
            for (; k < Spots; k++) { packSpotPos[k] = new(0, -1000, 0, 1); packSpotDir[k] = new(0, -1, 0, 1); packSpotColor[k] = new(0, 0, 0, 1); }
            if (spotPos >= 0) SetShaderValueV(Shader, spotPos, packSpotPos, R.ShaderUniformDataType.Vec4, Spots);
            if (spotDir >= 0) SetShaderValueV(Shader, spotDir, packSpotDir, R.ShaderUniformDataType.Vec4, Spots);
            if (spotColor >= 0) SetShaderValueV(Shader, spotColor, packSpotColor, R.ShaderUniformDataType.Vec4, Spots);
        }
    }

    /// <summary>
    /// Starting values outside normal use, so the first call of each setter sends its value.
    /// </summary>
    Vector3 lastEmission = new(-1); float lastGloss = -1; Vector2 lastUv = new(-1); float lastReceive = -1;

    /// <summary>Whether what is drawn next takes shadows (only shadowed variants have the switch).</summary>
    public void SetReceive(bool on)
    {
        float v = on ? 1f : 0f;
        // In a variant without the uniform nothing is sent or remembered, and the call has no
        // effect.
        if (v != lastReceive && receive >= 0) { lastReceive = v; SetShaderValue(Shader, receive, v, R.ShaderUniformDataType.Float); }
    }

    /// <summary>
    /// Compares and sends each value by itself, so a run of meshes with the same surface costs
    /// three comparisons per call. A value is remembered even where the variant has no such
    /// uniform, which changes nothing in the picture.
    /// </summary>
    public void SetSurface(Vector3 emissionRgb, float glossiness, Vector2 uv)
    {
        if (emissionRgb != lastEmission) { lastEmission = emissionRgb; if (emission >= 0) SetShaderValue(Shader, emission, emissionRgb, R.ShaderUniformDataType.Vec3); }
        if (glossiness != lastGloss) { lastGloss = glossiness; if (gloss >= 0) SetShaderValue(Shader, gloss, glossiness, R.ShaderUniformDataType.Float); }
        if (uv != lastUv) { lastUv = uv; if (uvScale >= 0) SetShaderValue(Shader, uvScale, uv, R.ShaderUniformDataType.Vec2); }
    }

    /// <summary>
    /// Writes to the material's map array only; raylib passes the colour and binds the texture when
    /// it draws a mesh, so no check for a change is needed. Call it before the draw it is meant
    /// for.
    /// </summary>
    public void SetLook(R.Color color, R.Texture2D tex)
    {
        Material.Maps[(int)R.MaterialMapIndex.Albedo].Color = color;
        Material.Maps[(int)R.MaterialMapIndex.Albedo].Texture = tex;
    }
}

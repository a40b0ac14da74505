/*
 * Supplies the renderer's custom image passes, the background gradient, and the lines and
 * particles. PassShader compiles a shader's passes on first use, keeps them in its BackendHandle
 * and loads the material's values into the one asked for. Particle lists hold the alpha-blended
 * systems first and the additive ones after AlphaParticleCount; DrawParticlesRange draws some of
 * the former between transparent meshes, and DrawSprites draws the lines and then the rest. Both
 * use DrawParticles and flush raylib's batch around state changes, because queued vertices are
 * drawn with the state at flush time.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>A custom shader's compiled passes and their uniform locations by name.</summary>
    sealed class PassPrograms
    {
        /// <summary>
        /// The three arrays are indexed by pass number. Locations are filled in as names are first
        /// asked for, including -1 for names the pass lacks.
        /// </summary>
        public R.Shader[] Passes = [];
        public Dictionary<string, int>[] Locs = [];
        public bool[] Valid = [];
    }

    /// <summary>
    /// Returns the program for one pass with its uniforms set, or the plain copy shader when the
    /// shader is built in, has no such pass or failed to compile. Materials with the same shader
    /// share its programs, so values are written again at each call.
    /// </summary>
    R.Shader PassShader(Material m, int pass, int width, int height)
    {
        var s = m.Shader;
        if (s.IsBuiltIn) return copy;
        if (s.BackendHandle is not PassPrograms pp)
        {
            pp = new PassPrograms();
            int n = s.PassSources.Count;
            pp.Passes = new R.Shader[n]; pp.Locs = new Dictionary<string, int>[n]; pp.Valid = new bool[n];
            for (int i = 0; i < n; i++)
            {
                pp.Passes[i] = Gpu.LoadShader(null, s.PassSources[i]);
                pp.Valid[i] = IsShaderValid(pp.Passes[i]);
                if (!pp.Valid[i]) Log.Error($"shader '{s.Name}' pass {i} did not compile; that pass copies the image instead");
                pp.Locs[i] = new Dictionary<string, int>();
            }
            // Stored even when passes failed, so a broken shader is compiled and logged once
            // rather than at every draw.
            s.BackendHandle = pp;
        }
        if (pass >= pp.Passes.Length || !pp.Valid[pass]) return copy;
        var sh = pp.Passes[pass];
        var locs = pp.Locs[pass];
        foreach (var (name, p) in m.Parameters)
        {
            if (name == Material.MainTexName) continue; // the image drawn is texture0
            // A location of -1 is cached too, which saves asking the driver again for a name the
            // shader does not use.
            if (!locs.TryGetValue(name, out int loc)) locs[name] = loc = GetShaderLocation(sh, name);
            if (loc < 0) continue;
            // Scalars travel in the X component of Value; kinds without a case of their own are
            // sent as all four components.
            switch (p.Kind)
            {
                case MaterialParamKind.Float: SetShaderValue(sh, loc, p.Value.X, R.ShaderUniformDataType.Float); break;
                case MaterialParamKind.Int: SetShaderValue(sh, loc, (int)p.Value.X, R.ShaderUniformDataType.Int); break;
                case MaterialParamKind.Texture:
                    if (p.Texture != null) SetShaderValueTexture(sh, loc, Gpu.Sampled(p.Texture, out _));
                    break;
                default: SetShaderValue(sh, loc, p.Value, R.ShaderUniformDataType.Vec4); break;
            }
        }
        if (!locs.TryGetValue("resolution", out int res)) locs["resolution"] = res = GetShaderLocation(sh, "resolution");
        // A material property named resolution wins: the loop above has already set it, so the
        // size passed in must not overwrite it.
        if (res >= 0 && !m.HasProperty("resolution")) SetShaderValue(sh, res, new Vector2(width, height), R.ShaderUniformDataType.Vec2);
        return sh;
    }

    /// <summary>Alpha-blended particle systems from..to of the list, between transparent meshes (depth writes already off).</summary>
    void DrawParticlesRange(RenderList list, int from, int to, Vector3 camRightE, Vector3 camUpE)
    {
        // Flushes what was queued with culling on before culling changes; the second flush draws
        // the particles before it returns.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableBackfaceCulling();
        var right = Gpu.M(camRightE); var up = Gpu.M(camUpE);
        for (int i = from; i < to; i++) DrawParticles(list.Particles[i], right, up);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetTexture(0);
        R.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws one system with the blend, depth and culling state the caller has set. The axes must
    /// already have gone through Gpu.M, and one draw call is counted even for an empty system.
    /// </summary>
    void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var tex = ps.Texture is { } pt ? Gpu.Sampled(pt, out _) : glow;
        R.Rlgl.SetTexture(tex.Id);
        R.Rlgl.Begin(R.DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            ps.Look(in p, out var w, out float size, out var c);
            // The look's size is the full edge, so each corner lies half of it along both axes:
            // size 2 puts corners 1 right or left and 1 up or down of the centre.
            var q = Gpu.M(w); var rx = right * (size * 0.5f); var uy = up * (size * 0.5f);
            var cc = Gpu.ToRl(c);
            R.Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
            R.Rlgl.TexCoord2f(0, 1); R.Rlgl.Vertex3f(q.X - rx.X - uy.X, q.Y - rx.Y - uy.Y, q.Z - rx.Z - uy.Z);
            R.Rlgl.TexCoord2f(1, 1); R.Rlgl.Vertex3f(q.X + rx.X - uy.X, q.Y + rx.Y - uy.Y, q.Z + rx.Z - uy.Z);
            R.Rlgl.TexCoord2f(1, 0); R.Rlgl.Vertex3f(q.X + rx.X + uy.X, q.Y + rx.Y + uy.Y, q.Z + rx.Z + uy.Z);
            R.Rlgl.TexCoord2f(0, 0); R.Rlgl.Vertex3f(q.X - rx.X + uy.X, q.Y - rx.Y + uy.Y, q.Z - rx.Z + uy.Z);
        }
        R.Rlgl.End();
        gfx.Stats.DrawCalls++;
    }

    /// <summary>A vertical gradient behind the scene: deeper at the top, lighter towards the bottom (the horizon).</summary>
    void Background(Color c, float amount)
    {
        var (w, h) = BoundSize();
        float k = Math.Clamp(amount, 0f, 1f);
        // Red is dimmed most and blue least, so the top turns bluer: at amount 1 it keeps 45% of
        // red, 60% of green and 85% of blue. At 0 both ends equal c and the background is flat.
        var top = new Color(c.R * (1 - k * 0.55f), c.G * (1 - k * 0.4f), c.B * (1 - k * 0.15f), 1);
        var bottom = Color.Lerp(c, Color.White, k * 0.6f);
        DrawRectangleGradientV(0, 0, w, h, Gpu.ToRl(top), Gpu.ToRl(bottom));
        R.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Lines as camera-facing bands and particles as camera-facing squares, through raylib's batch.
    /// Alpha-blended systems of the list from <paramref name="alphaDone"/> on were not drawn yet.</summary>
    void DrawSprites(RenderList list, Vector3 camPosE, Vector3 camRightE, Vector3 camUpE, int alphaDone)
    {
        R.Rlgl.DrawRenderBatchActive();
        // Blended sprites must not write depth, or a nearer one drawn first would cut out those
        // behind it.
        R.Rlgl.DisableDepthMask();
        R.Rlgl.DisableBackfaceCulling();
        var camPos = Gpu.M(camPosE);
        // Tracks the current blend mode so it is switched only on a change. Starting at false
        // requires the caller to enter with transparent blending already set.
        bool additive = false;

        R.Rlgl.SetTexture(white.Id);
        foreach (var l in list.Lines)
        {
            // An additive or transparent material overrides the line's own flag; with another mode
            // or no material the flag decides.
            bool add = l.SharedMaterial?.RenderMode switch { RenderMode.Additive => true, RenderMode.Transparent => false, _ => l.Additive };
            if (add != additive) { additive = add; SetBlend(add ? RenderMode.Additive : RenderMode.Transparent); R.Rlgl.SetTexture(white.Id); }
            var tint = l.SharedMaterial?.Color ?? Color.White;
            int n = l.PositionCount;
            R.Rlgl.Begin(R.DrawMode.Quads);
            // n points give n - 1 bands, and with fewer than two the loop does not run, so the
            // division by n - 1 is never by zero. With 5 points, band i = 2 runs from 0.5 to 0.75
            // of the widths and colours.
            for (int i = 0; i + 1 < n; i++)
            {
                float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
                var a = Gpu.M(l.WorldPoint(i)); var b = Gpu.M(l.WorldPoint(i + 1));
                var dir = b - a; if (dir.LengthSquared() < 1e-12f) continue;
                var toCam = camPos - (a + b) * 0.5f;
                // Perpendicular to both the band and the view towards it, so the band's flat side
                // faces the camera.
                var side = Vector3.Cross(dir, toCam);
                // A band pointing straight at the camera has no such direction, and normalizing a
                // zero vector would give NaN corners.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var sa = side * (MathX.Lerp(l.StartWidth, l.EndWidth, t0) * 0.5f);
                var sb = side * (MathX.Lerp(l.StartWidth, l.EndWidth, t1) * 0.5f);
                var ca = Gpu.ToRl(Color.Lerp(l.StartColor, l.EndColor, t0) * tint);
                var cb = Gpu.ToRl(Color.Lerp(l.StartColor, l.EndColor, t1) * tint);
                R.Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); R.Rlgl.TexCoord2f(0, 0); R.Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                R.Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); R.Rlgl.TexCoord2f(0, 1); R.Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
                R.Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); R.Rlgl.TexCoord2f(1, 1); R.Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                R.Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); R.Rlgl.TexCoord2f(1, 0); R.Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
            }
            R.Rlgl.End();
            gfx.Stats.DrawCalls++;
        }

        var right = Gpu.M(camRightE); var up = Gpu.M(camUpE);
        // Alpha systems behind every transparent mesh were drawn with them; the nearer rest goes far to near, additive ones last.
        if (additive) { additive = false; SetBlend(RenderMode.Transparent); }
        // Systems before alphaDone went out through DrawParticlesRange; starting at 0 would blend
        // them twice.
        for (int i = alphaDone; i < list.AlphaParticleCount; i++) DrawParticles(list.Particles[i], right, up);
        for (int i = list.AlphaParticleCount; i < list.Particles.Count; i++)
        {
            if (!additive) { additive = true; SetBlend(RenderMode.Additive); }
            DrawParticles(list.Particles[i], right, up);
        }
        // The last particles must be flushed before blending, culling and depth writes are put
        // back for the next drawing.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetTexture(0);
        if (additive) SetBlend(RenderMode.Transparent);
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
    }
}

/*
 * Draws a fixed room of boxes, walls, a floor and spinning debris, lit by a sun with a shadow map,
 * points and a spot. The constructor loads the shader variants, builds meshes and matrices, and
 * sets up a depth-only framebuffer, the camera and the lights. Frame turns the debris, renders
 * depth as seen from the sun, then draws the lit picture with that depth and the light matrix
 * taken during the shadow pass. Input positions are in the engine's space, with forward along +Z,
 * and are mirrored in Z for raylib. The window must be open from construction until Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Brumlo.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Bench.Render;

/// <summary>The bench room drawn straight with Raylib-cs: the same boxes, lights and shaders, no engine in between.</summary>
internal sealed unsafe class BareRoom : IDisposable
{
    readonly R.Mesh[] furniture; readonly Matrix4x4[] furnitureXf; readonly R.Color[] furnitureColor; readonly int[] order;
    readonly R.Mesh floor, wallBack, wallLeft, debris, debrisInst;
    readonly Matrix4x4 floorXf, wallBackXf, wallLeftXf;
    readonly (Vector3 pos, float speed, Vector3 axis, Color color)[] pieces;
    readonly Matrix4x4[] debrisXf, debrisDepthXf;
    readonly R.Shader lit, litInst, depth, depthInst;
    R.Material litMat, litInstMat, depthMat, depthInstMat;
    readonly R.RenderTexture2D sm;
    readonly int smSize; readonly float extent;
    readonly R.Camera3D cam;
    readonly Vector3 camPosE, camFwdE;
    readonly Stopwatch clock = Stopwatch.StartNew();
    public int DrawCalls;

    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// System.Numerics multiplies row vectors, so the product reads left to right: turn, move, then
    /// mirror Z. The transpose puts the translation in the last column, the layout raylib expects,
    /// and leaves the bottom row as 0, 0, 0, 1. A point at z = 8 ends at z = -8.
    /// </summary>
    static Matrix4x4 Xf(Vector3 p, float yawDeg) => Matrix4x4.Transpose(Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p) * Mirror);

    public BareRoom(List<(Vector3 Pos, Vector3 Size, float Yaw, Color Color)> boxes, (Vector3, float, Vector3, Color)[] debrisPieces, Vector3 camPos, Vector3 camEuler, int shadowSize, float shadowExtent)
    {
        string vs = File.ReadAllText(Assets.FullPath("shaders/lit.vs")), fs = File.ReadAllText(Assets.FullPath("shaders/lit.fs"));
        string dvs = File.ReadAllText(Assets.FullPath("shaders/depth.vs")), dfs = File.ReadAllText(Assets.FullPath("shaders/depth.fs"));
        // GLSL wants #version first, so the defines go right after it. The match is exact: a
        // source without that line and a bare newline comes back unchanged.
        static string Def(string s, string d) => s.Replace("#version 330\n", "#version 330\n" + d);
        lit = LoadShaderFromMemory(Def(vs, "#define SHADOWS\n"), Def(fs, "#define SHADOWS\n"));
        litInst = LoadShaderFromMemory(Def(vs, "#define SHADOWS\n#define INSTANCED\n"), Def(fs, "#define SHADOWS\n#define INSTANCED\n"));
        // DrawMeshInstanced takes the attribute for the per-copy matrices from the model matrix
        // slot, so that slot must hold the location of instanceTransform.
        litInst.Locs[(int)R.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(litInst, "instanceTransform");
        depth = LoadShaderFromMemory(dvs, dfs);
        depthInst = LoadShaderFromMemory(Def(dvs, "#define INSTANCED\n"), dfs);
        depthInst.Locs[(int)R.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInst, "instanceTransform");
        litMat = LoadMaterialDefault(); litMat.Shader = lit;
        litInstMat = LoadMaterialDefault(); litInstMat.Shader = litInst;
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        depthInstMat = LoadMaterialDefault(); depthInstMat.Shader = depthInst;

        furniture = new R.Mesh[boxes.Count]; furnitureXf = new Matrix4x4[boxes.Count]; furnitureColor = new R.Color[boxes.Count];
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            furniture[i] = GenMeshCube(b.Size.X, b.Size.Y, b.Size.Z);
            furnitureXf[i] = Xf(b.Pos, b.Yaw);
            furnitureColor[i] = new R.Color((byte)(b.Color.R * 255), (byte)(b.Color.G * 255), (byte)(b.Color.B * 255), (byte)255);
        }
        // Nearest first, so that the depth test can reject hidden pixels before they are shaded.
        // The camera never moves, hence one sort is enough.
        order = Enumerable.Range(0, boxes.Count).OrderBy(i => Vector3.DistanceSquared(boxes[i].Pos, camPos)).ToArray();
        // The slab is 0.2 thick and centred at y = -0.1, which puts its top at y = 0. It reaches
        // from z = -4 to 20, where the back wall stands.
        floor = GenMeshCube(24, 0.2f, 24); floorXf = Xf(new(0, -0.1f, 8), 0);
        wallBack = GenMeshCube(24, 4, 0.2f); wallBackXf = Xf(new(0, 2, 20), 0);
        wallLeft = GenMeshCube(0.2f, 4, 24); wallLeftXf = Xf(new(-12, 2, 8), 0);
        debris = GenMeshCube(0.12f, 0.12f, 0.12f); debrisInst = GenMeshCube(0.12f, 0.12f, 0.12f);
        pieces = debrisPieces; debrisXf = new Matrix4x4[pieces.Length]; debrisDepthXf = new Matrix4x4[pieces.Length];

        smSize = shadowSize; extent = shadowExtent;
        sm = new R.RenderTexture2D { Id = R.Rlgl.LoadFramebuffer() };
        // There is no colour texture, but BeginTextureMode takes its viewport size from this
        // field, so it must be filled in. The depth is a texture, not a renderbuffer, because the
        // lit pass samples it.
        sm.Texture.Width = smSize; sm.Texture.Height = smSize;
        R.Rlgl.EnableFramebuffer(sm.Id);
        sm.Depth.Id = R.Rlgl.LoadTextureDepth(smSize, smSize, false);
        sm.Depth.Width = smSize; sm.Depth.Height = smSize; sm.Depth.Mipmaps = 1;
        R.Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        R.Rlgl.DisableFramebuffer();

        var rot = MathX.Euler(camEuler);
        camPosE = camPos; camFwdE = Vector3.Transform(Vector3.UnitZ, rot);
        cam = new R.Camera3D { Position = M(camPos), Target = M(camPos + camFwdE), Up = M(Vector3.Transform(Vector3.UnitY, rot)), FovY = 60, Projection = R.CameraProjection.Perspective };

        // Same lights as the engine room.
        var sunFwd = Vector3.Transform(Vector3.UnitZ, MathX.Euler(50, -40, 0));
        sunDir = Vector3.Normalize(M(sunFwd));
        for (int i = 0; i < 4; i++) { pointPos[i] = new(M(new(-6 + i * 4, 2, 4 + i * 3)), 6); pointColor[i] = new(0.6f, 0.48f, 0.36f, 0); }
        var spotFwd = Vector3.Transform(Vector3.UnitZ, MathX.Euler(80, 0, 0));
        // W carries the cone: cos 25° (about 0.906) for the outer edge in spotDir, cos 20° (about
        // 0.940) for the inner edge in spotColor. In spotPos it is the range.
        spotPos[0] = new(M(new(0, 4, 6)), 8); spotDir[0] = new(Vector3.Normalize(M(spotFwd)), MathF.Cos(25 * MathF.PI / 180)); spotColor[0] = new(0.8f, 0.8f, 0.8f, MathF.Cos(20 * MathF.PI / 180));
        // The shader receives two spots, so the spare one is black, far below the floor and adds
        // no light.
        spotPos[1] = new(0, -1000, 0, 1); spotDir[1] = new(0, -1, 0, 1); spotColor[1] = new(0, 0, 0, 1);
    }

    readonly Vector3 sunDir;
    readonly Vector4[] pointPos = new Vector4[4], pointColor = new Vector4[4], spotPos = new Vector4[2], spotDir = new Vector4[2], spotColor = new Vector4[2];

    public void Frame()
    {
        DrawCalls = 0;
        float t = (float)clock.Elapsed.TotalSeconds;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var m = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(p.axis, t * p.speed)) * Matrix4x4.CreateTranslation(p.pos) * Mirror);
            debrisDepthXf[i] = m;
            // The bottom row of an affine matrix is free, so it takes the colour to the instanced
            // shader. The depth copy is stored first and stays a plain transform.
            m.M41 = p.color.R; m.M42 = p.color.G; m.M43 = p.color.B;
            debrisXf[i] = m;
        }

        // Shadow pass.
        var focus = M(camPosE + camFwdE * (extent * 0.6f));
        // An up vector parallel to the view direction gives no valid view matrix, so a nearly
        // vertical sun uses Z instead.
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // An extent of 20 gives a focus 12 units ahead of the camera, a light 40 units behind it,
        // a 40 by 40 window and a far plane at 80, so the focus sits in the middle of the depth
        // range.
        var lightCam = new R.Camera3D { Position = focus - sunDir * extent * 2, Target = focus, Up = up, FovY = extent * 2, Projection = R.CameraProjection.Orthographic };
        BeginTextureMode(sm); ClearBackground(R.Color.White);
        R.Rlgl.SetClipPlanes(0.1, extent * 4);
        BeginMode3D(lightCam);
        // Must be read while the light camera is active; the lit pass uses it to find a point's
        // place in the shadow map.
        var lightVP = R.Raymath.MatrixMultiply(R.Rlgl.GetMatrixModelview(), R.Rlgl.GetMatrixProjection());
        // Batched draws are flushed before the culling changes, since the state applies when the
        // batch is drawn. 0 culls front faces, and 1 below returns to back faces.
        R.Rlgl.DrawRenderBatchActive(); R.Rlgl.SetCullFace(0);
        for (int i = 0; i < furniture.Length; i++) { DrawMesh(furniture[i], depthMat, furnitureXf[i]); DrawCalls++; }
        DrawMesh(wallBack, depthMat, wallBackXf); DrawMesh(wallLeft, depthMat, wallLeftXf); DrawMesh(floor, depthMat, floorXf);
        DrawMeshInstanced(debrisInst, depthInstMat, debrisDepthXf, pieces.Length);
        // Two walls, the floor and one instanced call. With 10 boxes the shadow pass counts 14 and
        // the lit pass another 14.
        DrawCalls += 4;
        R.Rlgl.DrawRenderBatchActive(); R.Rlgl.SetCullFace(1);
        EndMode3D(); R.Rlgl.SetClipPlanes(0.01, 1000); EndTextureMode();

        BeginDrawing();
        ClearBackground(new R.Color(135, 176, 219, 255));
        R.Rlgl.SetClipPlanes(0.3, 1000);
        BeginMode3D(cam);
        foreach (var sh in new[] { lit, litInst })
        {
            SetShaderValue(sh, GetShaderLocation(sh, "viewPos"), cam.Position, R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "ambientColor"), new Vector3(0.42f, 0.42f, 0.47f), R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "sunDir"), sunDir, R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "sunColor"), new Vector3(1, 0.96f, 0.88f) * 0.85f, R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "gloss"), 0.3f, R.ShaderUniformDataType.Float);
            SetShaderValue(sh, GetShaderLocation(sh, "uvScale"), Vector2.One, R.ShaderUniformDataType.Vec2);
            SetShaderValueV(sh, GetShaderLocation(sh, "pointPosRange"), pointPos, R.ShaderUniformDataType.Vec4, 4);
            SetShaderValueV(sh, GetShaderLocation(sh, "pointColor"), pointColor, R.ShaderUniformDataType.Vec4, 4);
            SetShaderValueV(sh, GetShaderLocation(sh, "spotPosRange"), spotPos, R.ShaderUniformDataType.Vec4, 2);
            SetShaderValueV(sh, GetShaderLocation(sh, "spotDirCos"), spotDir, R.ShaderUniformDataType.Vec4, 2);
            SetShaderValueV(sh, GetShaderLocation(sh, "spotColorCos"), spotColor, R.ShaderUniformDataType.Vec4, 2);
            SetShaderValueMatrix(sh, GetShaderLocation(sh, "lightVP"), lightVP);
            SetShaderValue(sh, GetShaderLocation(sh, "shadowTexel"), 1f / smSize, R.ShaderUniformDataType.Float);
            float texelWorld = extent * 2f / smSize, depthRange = extent * 4f - 0.1f;
            // One texel as a share of the depth range, twice, then 1.2 texels in world units. With
            // an extent of 20 and a 2048 map a texel is 0.0195 and the range 79.9, which gives
            // about 0.00024, 0.00024 and 0.0234.
            SetShaderValue(sh, GetShaderLocation(sh, "shadowBias"), new Vector3(texelWorld / depthRange, texelWorld / depthRange, 1.2f * texelWorld), R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "receiveShadows"), 1f, R.ShaderUniformDataType.Float);
            SetShaderValue(sh, GetShaderLocation(sh, "groundColor"), new Vector3(0.42f * 0.56f, 0.42f * 0.52f, 0.47f * 0.48f), R.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, GetShaderLocation(sh, "groundShade"), new Vector4(0, 0.6f, 0.35f, 0), R.ShaderUniformDataType.Vec4);
            int slot = 10;
            // SetUniform acts on the program in use, hence EnableShader. Unit 10 stays bound while
            // DrawMesh puts the material's texture on unit 0.
            R.Rlgl.EnableShader(sh.Id); R.Rlgl.ActiveTextureSlot(slot); R.Rlgl.EnableTexture(sm.Depth.Id);
            R.Rlgl.SetUniform(GetShaderLocation(sh, "shadowMap"), &slot, (int)R.ShaderUniformDataType.Int, 1); R.Rlgl.ActiveTextureSlot(0);
        }
        // One material serves the boxes, walls and floor, so its tint has to be set before each
        // draw. The large surfaces follow last, when nearer things have filled the depth buffer.
        foreach (int i in order) { litMat.Maps[0].Color = furnitureColor[i]; DrawMesh(furniture[i], litMat, furnitureXf[i]); DrawCalls++; }
        litInstMat.Maps[0].Color = R.Color.White;
        DrawMeshInstanced(debrisInst, litInstMat, debrisXf, pieces.Length); DrawCalls++;
        litMat.Maps[0].Color = new R.Color(242, 217, 204, 255); DrawMesh(wallBack, litMat, wallBackXf);
        litMat.Maps[0].Color = new R.Color(204, 230, 217, 255); DrawMesh(wallLeft, litMat, wallLeftXf);
        litMat.Maps[0].Color = new R.Color(217, 166, 115, 255); DrawMesh(floor, litMat, floorXf);
        DrawCalls += 3;
        EndMode3D();
        R.Rlgl.SetClipPlanes(0.01, 1000);
        EndDrawing();
    }

    public void Dispose()
    {
        foreach (var m in furniture) UnloadMesh(m);
        UnloadMesh(floor); UnloadMesh(wallBack); UnloadMesh(wallLeft); UnloadMesh(debris); UnloadMesh(debrisInst);
    }
}

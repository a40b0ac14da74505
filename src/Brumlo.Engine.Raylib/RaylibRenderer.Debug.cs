/*
 * Draws the physics world's colliders and contacts as coloured lines on top of the finished
 * picture. DrawPhysicsDebug refills two lists from the physics world, then sends each shape to
 * Box, Rings or Cross according to its kind. Those helpers work in the physics world's coordinates
 * and end in Line, the one place where points go through Gpu.M. Depth testing is off only between
 * the two batch flushes, so lines show through walls.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    readonly List<DebugShape> debugShapes = new();
    readonly List<DebugContact> debugContacts = new();

    static readonly R.Color SolidColor = new(80, 255, 120, 255), TriggerColor = new(255, 200, 40, 255),
        SleepColor = new(120, 140, 160, 255), StaticColor = new(90, 170, 255, 255), ContactColor = new(255, 60, 60, 255);

    /// <summary>Wireframes of every collider and the contact points, for the physics debug view.</summary>
    void DrawPhysicsDebug()
    {
        var physics = gfx.World.Physics;
        physics.GetDebugShapes(debugShapes);
        physics.GetDebugContacts(debugContacts);
        // Queued geometry takes the depth state in force when it is flushed, so what was batched
        // earlier must go out before the test is turned off.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthTest();
        foreach (var s in debugShapes)
        {
            // The order decides: a trigger keeps its colour even when static or asleep, and a
            // static body never shows as sleeping.
            var c = s.IsTrigger ? TriggerColor : s.IsStatic ? StaticColor : s.Asleep ? SleepColor : SolidColor;
            switch (s.Kind)
            {
                // Size holds full edge lengths for a box, but for round shapes X goes in as the
                // radius and only Y is halved.
                case DebugShapeKind.Box: Box(s.Position, s.Rotation, s.Size * 0.5f, c); break;
                case DebugShapeKind.Sphere: Rings(s.Position, s.Rotation, s.Size.X, 0f, c); break;
                case DebugShapeKind.Capsule:
                case DebugShapeKind.Cylinder: Rings(s.Position, s.Rotation, s.Size.X, s.Size.Y * 0.5f, c); break;
                case DebugShapeKind.Hull:
                    // Hull points get no position or rotation here, so they must already be in
                    // world space.
                    if (s.Points != null) foreach (var p in s.Points) Cross(p, 0.01f, c);
                    break;
            }
        }
        foreach (var ct in debugContacts)
        {
            Cross(ct.Point, 0.03f, ContactColor);
            Line(ct.Point, ct.Point + ct.Normal * 0.15f, ContactColor);
        }
        // The lines must be flushed while the test is still off, or nearer surfaces would hide
        // them.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthTest();
    }

    static void Line(Vector3 a, Vector3 b, R.Color c) => DrawLine3D(Gpu.M(a), Gpu.M(b), c);

    static void Cross(Vector3 p, float r, R.Color c)
    {
        Line(p - Vector3.UnitX * r, p + Vector3.UnitX * r, c);
        Line(p - Vector3.UnitY * r, p + Vector3.UnitY * r, c);
        Line(p - Vector3.UnitZ * r, p + Vector3.UnitZ * r, c);
    }

    static void Box(Vector3 centre, Quaternion rot, Vector3 half, R.Color c)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks the sign on one axis: i = 5 (binary 101) is +X, -Y, +Z.
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            k[i] = centre + Vector3.Transform(local, rot);
        }
        // Corners whose numbers differ in one bit share an edge. Starting only where that bit is
        // clear draws each of the 12 edges once: corner 0 goes to 1, 2 and 4, corner 7 starts
        // none.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(k[i], k[i | bit], c);
    }

    /// <summary>Three rings for a sphere; for a capsule or cylinder, rings at both ends along local Y and four side lines.</summary>
    static void Rings(Vector3 centre, Quaternion rot, float radius, float halfHeight, R.Color c)
    {
        const int n = 24;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // The axes a and b must be perpendicular unit vectors; at i = n the angle is a full turn,
        // which closes the ring.
        void Ring(Vector3 o, Vector3 a, Vector3 b)
        {
            var prev = o + a * radius;
            for (int i = 1; i <= n; i++)
            {
                float t = i * MathF.Tau / n;
                var p = o + (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
                Line(prev, p, c);
                prev = p;
            }
        }
        Ring(centre + up * halfHeight, right, fwd);
        Ring(centre - up * halfHeight, right, fwd);
        // At zero height the two rings above coincide, so two upright ones complete the sphere's
        // three.
        if (halfHeight <= 0f)
        {
            Ring(centre, right, up);
            Ring(centre, fwd, up);
            return;
        }
        foreach (var side in new[] { right, -right, fwd, -fwd })
            Line(centre + up * halfHeight + side * radius, centre - up * halfHeight + side * radius, c);
    }
}

using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play camera keeps the robot in sight. The obstacle test can leave the camera behind a
/// second obstacle (it follows every hit along the ray in turn), and against a wall close behind
/// the robot the camera sits almost on the robot's shell. So, after that test: a wall between the
/// camera and the robot puts the camera on that wall's nearest surface point; anything else
/// between them, or around the camera, is drawn see-through; and the robot itself is drawn
/// see-through while the camera is pressed close to it.
/// </summary>
public sealed partial class camControll
{
    /// <summary>Closer than this to the robot, the robot is drawn see-through.</summary>
    public const float RobotSeeThroughDistance = 0.7f;
    /// <summary>Opacity of what is drawn see-through.</summary>
    public const float SeeThroughAlpha = 0.28f;
    // Structure wider than this (floors, room shells) is never made see-through.
    const float LargestSeeThrough = 3.5f;
    const float CameraRadius = 0.06f;

    readonly List<RaycastHit> sightHits = new();
    readonly List<Collider> sightAround = new();
    readonly HashSet<Renderer> seeThroughWanted = new();
    // With the life of the renderer's object: a pooled copy that came back is not the one faded.
    readonly Dictionary<Renderer, (Material[] Original, Material[] Faded, int Life)> seeThrough = new();
    readonly Dictionary<Material, Material> fadedCopies = new();
    readonly List<Renderer> sightScratch = new();
    readonly List<Renderer> sightRenderers = new();

    /// <summary>The renderers drawn see-through now.</summary>
    public IReadOnlyCollection<Renderer> SeeThrough => seeThrough.Keys;

    /// <summary>Keeps the line from the camera to the robot clear; <paramref name="active"/> false gives everything back its look.</summary>
    void keepSight(bool active)
    {
        seeThroughWanted.Clear();
        if (active && playerTrs.Alive() && trans != null) findBlockers();
        applySeeThrough();
    }

    void findBlockers()
    {
        var physics = World!.Physics;
        var robot = playerTrs!.Position;
        var to = trans!.Position - robot;
        float dist = to.Length();
        if (dist > 1e-4f)
        {
            var u = to / dist;
            // The nearest wall between them holds the camera on its surface.
            physics.RaycastAll(robot, u, sightHits, dist, ObstacleMask, hitTriggers: false);
            foreach (var h in sightHits)
            {
                if (!h.Collider.GameObject.CompareTag(Tags.Wall) || h.Distance >= dist - 1e-3f) continue;
                trans.Position = h.Point;
                dist = h.Distance;
                break;
            }
            foreach (var h in sightHits)
                if (h.Distance < dist - 1e-3f) wantSeeThrough(h.Collider);
        }
        // What the camera stands in (a ray from inside a shape does not report it).
        physics.OverlapSphere(trans.Position, CameraRadius, sightAround, ObstacleMask, hitTriggers: false);
        foreach (var c in sightAround) wantSeeThrough(c);
        if (dist < RobotSeeThroughDistance) wantSeeThroughAll(playerTrs.GameObject);
    }

    void wantSeeThrough(Collider c)
    {
        if (c.GameObject.CompareTag(Tags.Wall) || c.GameObject.CompareTag(Tags.Player)) return;
        var owner = c.AttachedRigidbody?.GameObject ?? c.GameObject;
        if (playerTrs != null && owner.Transform.IsChildOf(playerTrs)) return;
        wantSeeThroughAll(owner);
    }

    void wantSeeThroughAll(GameObject g)
    {
        sightRenderers.Clear();
        g.GetComponentsInChildren(sightRenderers);
        foreach (var r in sightRenderers)
        {
            if (r.GameObject.CompareTag(Tags.Wall)) continue;
            var b = r.Bounds.Size;
            if (MathF.Max(b.X, b.Z) > LargestSeeThrough) continue;
            seeThroughWanted.Add(r);
        }
    }

    void applySeeThrough()
    {
        sightScratch.Clear();
        foreach (var (r, m) in seeThrough)
            if (!seeThroughWanted.Contains(r) || !r.IsAlive || r.GameObject.Life != m.Life) sightScratch.Add(r);
        foreach (var r in sightScratch)
        {
            var (original, faded, life) = seeThrough[r];
            // Only when nothing else has changed its look meanwhile.
            if (r.IsAlive && r.GameObject.Life == life && ReferenceEquals(r.SharedMaterials, faded)) r.SharedMaterials = original;
            seeThrough.Remove(r);
        }
        foreach (var r in seeThroughWanted)
        {
            if (seeThrough.ContainsKey(r) || r.SharedMaterials.Length == 0) continue;
            var original = r.SharedMaterials;
            var faded = new Material[original.Length];
            for (int i = 0; i < original.Length; i++) faded[i] = fadedCopy(original[i]);
            r.SharedMaterials = faded;
            seeThrough[r] = (original, r.SharedMaterials, r.GameObject.Life);
        }
    }

    Material fadedCopy(Material m)
    {
        if (m.RenderMode == RenderMode.Additive) return m; // glows stay as they are
        if (fadedCopies.TryGetValue(m, out var f)) return f;
        f = new Material(m) { Name = m.Name + " (see-through)", RenderMode = RenderMode.Transparent };
        var c = m.Color;
        f.Color = new Color(c.R, c.G, c.B, c.A * SeeThroughAlpha);
        fadedCopies[m] = f;
        return f;
    }
}

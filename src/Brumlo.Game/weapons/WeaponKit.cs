using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The few steps every weapon and projectile repeats.</summary>
internal static class WeaponKit
{
    /// <summary>Plays a clip once at the game's time scale, so weapon sounds slow down with the game.</summary>
    public static void PlaySe(AudioSource? source, AudioClip? clip, float pitch = 1f)
    {
        if (source == null || clip == null || source.World == null) return;
        source.Pitch = pitch * source.World.Clock.Scale;
        source.PlayOneShot(clip);
    }

    /// <summary>
    /// Readies a gun carried by the player's robot: its shots keep off the robot, and it gets the
    /// aiming view it shoots along while aiming (null when the scene has none).
    /// </summary>
    public static Transform? MountOnPlayer(World world)
    {
        var aimView = world.FindWithTag(Tags.TargetCamera)?.Transform;
        WeaponLayers.KeepOffPlayer(world, world.FindWithTag(Tags.Player));
        return aimView;
    }

    /// <summary>Copies a template at a pose; with a lifetime it is deleted after that many seconds.</summary>
    public static GameObject? Spawn(World world, GameObject? template, Vector3 position, Quaternion rotation,
        float lifetime = 0f, Transform? parent = null)
    {
        if (template == null) return null;
        var g = world.Instantiate(template, position, rotation, parent);
        if (lifetime > 0f) world.Destroy(g, lifetime);
        return g;
    }

    /// <summary>
    /// Like <see cref="Spawn"/> for a copy nobody holds once it is gone (a shot, a spent case, a
    /// flash, a spark): a destroyed copy of the template is made fresh again instead of copied anew.
    /// </summary>
    public static GameObject? SpawnPooled(World world, GameObject? template, Vector3 position, Quaternion rotation,
        float lifetime = 0f, Transform? parent = null)
    {
        if (template == null) return null;
        var g = world.Spawn(template, position, rotation, parent);
        if (lifetime > 0f) world.Destroy(g, lifetime);
        return g;
    }

    /// <summary>
    /// Sends a spent case off: it inherits the robot's velocity, gets a spin cap, a kick and a spin.
    /// </summary>
    public static void Eject(GameObject? spent, Rigidbody? robot, float maxSpin, Vector3 kick, Vector3 spin)
    {
        var rb = spent?.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity = robot != null && robot.IsAlive ? robot.Velocity : Vector3.Zero;
        rb.MaxAngularVelocity = maxSpin;
        rb.AddForce(kick, ForceMode.VelocityChange);
        rb.AngularVelocity = spin;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>; unit vectors out.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var a = Vector3.Normalize(from);
        if (to.LengthSquared() < 1e-12f) return a;
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return b;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis at right angles will do.
            axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Vector3.Normalize(Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }

    /// <summary>The first contact point, or the fallback when the contact carries none.</summary>
    public static Vector3 FirstPoint(Contact c, Vector3 fallback) => c.PointCount > 0 ? c.Points[0].Point : fallback;
}

/// <summary>
/// The collision layer of the robot's bullets, rockets, beams and of the grenade in hand: it does not
/// touch the robot's own layer, so a shot leaving from inside the robot flies off cleanly.
/// </summary>
public static class WeaponLayers
{
    public const int Shot = 15;

    /// <summary>The layer of the mounted weapons' model parts; the scope camera leaves it out so a gun never blocks its own sight.</summary>
    public const int Model = 16;

    /// <summary>Keeps <see cref="Shot"/> off itself and off the robot's layer (the robot must not sit on the default layer 0).</summary>
    public static void KeepOffPlayer(World world, GameObject? player)
    {
        // Shots leave in clusters (pellets, a rocket salvo): they pass through each other.
        if (world.Physics.GetLayerCollision(Shot, Shot)) world.Physics.IgnoreLayerCollision(Shot, Shot);
        if (player == null) return;
        if (player.Layer == 0)
        {
            if (!warned) Log.Warn("the player robot is on layer 0; rockets and the grenade in hand may touch it");
            warned = true;
            return;
        }
        if (player.Layer != Shot && world.Physics.GetLayerCollision(Shot, player.Layer))
            world.Physics.IgnoreLayerCollision(Shot, player.Layer);
    }

    static bool warned;
}

using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A play-screen sign pinned over a point of the room: it follows the point on the screen,
/// shrinks with distance and is hidden while the point is behind the camera, far away, or
/// right by the robot (it would cover what it points at).
/// Its rectangle is anchored at the lower-left corner of its canvas.
/// </summary>
public sealed class HintBoard : Behaviour
{
    /// <summary>The point of the room the sign hangs over.</summary>
    public Transform? target;
    /// <summary>Height of the sign above the target.</summary>
    public Vector3 offset = new(0f, 0.35f, 0f);
    /// <summary>Up to this distance the sign is at full size; it shrinks beyond.</summary>
    public float nearDistance = 2.5f;
    /// <summary>Farther away the sign is hidden.</summary>
    public float farDistance = 9f;
    /// <summary>Smallest size, as a fraction of full size.</summary>
    public float minScale = 0.55f;
    /// <summary>With the robot this close to the target the sign is hidden.</summary>
    public float robotDistance = 1f;
    Transform? robot;

    protected override void Start() => robot = FindWithTag(Tags.Player)?.Transform;

    protected override void OnLayout()
    {
        var cam = Camera.Main(World!);
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null || !target.Alive()) { Hide(); return; }
        var p = cam.WorldToScreenPoint(target!.Position + offset);
        float dist = Vector3.Distance(cam.Transform.Position, target.Position);
        bool robotThere = robot.Alive() && Vector3.Distance(robot!.Position, target.Position) < robotDistance;
        if (p.Z <= cam.Near || dist > farDistance || robotThere) { Hide(); return; }
        float s = Math.Clamp(nearDistance / MathF.Max(dist, 0.01f), minScale, 1f);
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(p.X, p.Y) / canvas.Scale;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    void Hide() => Transform.LocalScale = new Vector3(0f, 0f, 1f);
}

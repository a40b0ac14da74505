using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The walkers' four leg clips and the gait set from the body's turn.</summary>
internal static class Legs
{
    public static readonly string[] Clips =
    [
        "Takyaku Leg3|Takyaku Leg3Action", "Takyaku Leg2|Takyaku Leg2Action",
        "Takyaku Leg1|Takyaku Leg1Action", "Takyaku Leg0|Takyaku Leg0Action",
    ];

    /// <summary>The legs are set going on layer 1, in step, standing still until a gait is set.</summary>
    public static void Start(Engine.Animation? anim)
    {
        if (anim == null) return;
        anim.SetSpeed(0f);
        foreach (var c in Clips) anim.Play(c, 1);
        anim.SyncLayer(1);
    }

    /// <summary>
    /// Aims the walker at the player's level and sets the turning gait when it turned more than a
    /// degree this frame (else stops the legs); true when turning.
    /// </summary>
    public static bool AimAndTurnGait(Transform t, Engine.Animation? anim, Vector3 player, float dt)
    {
        var before = t.Forward;
        EnemyBase.AimLevel(t, player, 2f * dt);
        float turn = MathX.SignedAngle(before, t.Forward, Vector3.UnitY);
        bool turning = MathF.Abs(turn) > 1f;
        anim?.SetSpeed(turning ? MathF.Sign(turn) : 0f);
        return turning;
    }
}

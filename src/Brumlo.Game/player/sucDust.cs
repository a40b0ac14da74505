using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Dust streaming in under the robot while it sucks: plays the particle effect on this object
/// while the robot's suction runs, wider with the strong suction, and lets the last of it
/// settle when the suction ends.
/// </summary>
public sealed class sucDust : Behaviour
{
    /// <summary>Distance the dust comes from, and with the strong suction.</summary>
    public float reach = 0.45f, powerReach = 0.8f;

    runba? robot;
    ParticleSystem? dust;

    protected override void Start()
    {
        robot = GetComponentInParent<runba>();
        dust = GetComponent<ParticleSystem>();
        if (robot == null || dust == null) { Enabled = false; return; }
        dust.Stop();
    }

    protected override void Update()
    {
        if (robot!.sucFlag)
        {
            dust!.EmitRadius = robot.powerSucFlag ? powerReach : reach;
            if (!dust.IsPlaying) dust.Play();
        }
        else if (dust!.IsPlaying) dust.Stop();
    }
}

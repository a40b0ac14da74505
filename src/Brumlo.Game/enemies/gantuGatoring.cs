using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// An arm gun of the heavy robot boss, a gatling without a sight: its barrel heats while it fires
/// (the boss sends "fire" with an unused flag), glowing red, smoking and slowing as it does.
/// </summary>
public class gantuGatoring : Gatling
{
    protected override void Start()
    {
        trs = Transform;
        fireRate = rateMin;
        FindBarrels();
        anim = GetComponent<Engine.Animation>();
        audioSc = GetComponent<AudioSource>();
        smokeParticle?.Stop();
    }

    protected override void shot() => Shot(null, null);
}

using System.Numerics;

namespace Brumlo.Engine.Tests.Rendering;

public class ParticleSeedTests
{
    static Vector3[] FirstBurst(int othersFirst)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < othersFirst; i++) host.Add(new GameObject("other")).AddComponent(new ParticleSystem());
        var effect = new ParticleSystem { Spread = 1f, Burst = 6, StartLifetime = 5f };
        host.Add(new GameObject("puff")).AddComponent(effect);
        host.Step();
        return effect.Particles.ToArray().Select(p => p.Velocity).ToArray();
    }

    [Fact]
    public void AWorldsEffectsScatterTheSameWhateverOtherWorldsMade()
    {
        var first = FirstBurst(0);
        Assert.Equal(6, first.Length);
        // Other worlds wake effects of their own meanwhile; this one's first effect is still seeded as the first.
        for (int i = 0; i < 3; i++) FirstBurst(2);
        Assert.Equal(first, FirstBurst(0));
        // Within a world each effect has its own seed.
        Assert.NotEqual(first, FirstBurst(1));
    }
}

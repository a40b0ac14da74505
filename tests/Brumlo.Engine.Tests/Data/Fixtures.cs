using System.Numerics;

namespace Brumlo.Engine.Tests.Data;

/// <summary>The fixture assets folder, with the test types and a fake sound resolver registered.</summary>
static class Fixtures
{
    static Fixtures()
    {
        ComponentTypes.Register(typeof(Fixtures).Assembly);
        Resources.Register(path => path.StartsWith("sounds/") ? new FakeClip(path) : throw new FileNotFoundException($"no sound '{path}'"));
        SceneSettings.Register<Vector3>("test.gravity", (w, g) => Gravity[w] = g);
    }

    public static readonly System.Collections.Concurrent.ConcurrentDictionary<World, Vector3> Gravity = new();

    public static string Root => Path.Combine(AppContext.BaseDirectory, "Data", "fixtures");

    /// <summary>Steps frames until the condition holds, giving loading threads real time to run.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, int timeoutMs = 10000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A fresh library (own template cache) over the fixtures.</summary>
    public static SceneLibrary Library() => new(Root);
}

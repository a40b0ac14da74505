/*
 * Tests the loading controller on scenes built in code: the counted percentage, the position that
 * moves with it, the hint text and the change to the target scene. Frames advance game time only,
 * while the load runs on a worker in real time, so the tests bring the two together by waiting on
 * async.Progress or on the events of SlowSource. A target is written to loading.Of(world) before
 * the loading scene is loaded; without one the controller picks the title.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class LoadingTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose()
    {
        progress.Dispose();
    }

    /// <summary>A scene whose preparation reports a part and then waits until the test lets it finish.</summary>
    sealed class SlowSource(ISceneSource inner, string slowScene, float partial) : ISceneSource
    {
        /// <summary>
        /// Reported tells the test that the worker has passed on its partial progress and is now
        /// held; Release is set by the test to let it go on.
        /// </summary>
        public readonly ManualResetEventSlim Reported = new(), Release = new();
        public IReadOnlyList<string> Names => inner.Names;
        public bool Contains(string name) => inner.Contains(name);
        /// <summary>
        /// Only slowScene is held. Other names, the loading scene among them, go straight to the
        /// inner source, so the host can still open the scene under test.
        /// </summary>
        public PreparedScene Prepare(string name, Action<float>? report = null)
        {
            if (name == slowScene)
            {
                report?.Invoke(partial);
                Reported.Set();
                // The time limit frees the worker even if the test fails before it sets Release.
                Release.Wait(TimeSpan.FromSeconds(10));
            }
            return inner.Prepare(name, report);
        }
    }

    /// <summary>
    /// Supplies the loading scene and two targets. The builders create their objects when called,
    /// so hosts that use separate sources share none.
    /// </summary>
    static CodeSceneSource Scenes() => new CodeSceneSource()
        .Add(SceneNames.Loading, () =>
        {
            var ctl = new GameObject("loader");
            // The start at x = -1 matches progress 0 in the rule x = preg * 2 - 1 that the first
            // test checks.
            ctl.Transform.LocalPosition = new Vector3(-1f, 0.3f, 2f);
            var c = ctl.AddComponent<loading>();
            c.loadingText = new GameObject("progress").AddComponent<Label>();
            c.hintText = new GameObject("hint").AddComponent<Label>();
            c.loadingText.Transform.SetParent(ctl.Transform, false);
            c.hintText.Transform.SetParent(ctl.Transform, false);
            var dust = new GameObject(Names.Dust);
            for (int i = 0; i < 3; i++)
            {
                var piece = new GameObject(Names.Dest);
                // The pieces need a material, because the test reads their alpha after the first
                // frame.
                piece.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                piece.Transform.SetParent(dust.Transform, false);
            }
            return [ctl, dust];
        })
        .Add(SceneNames.Title, () => [new GameObject("title")])
        .Add("stage", () => [new GameObject("stage")]);

    static loading Controller(HeadlessHost host) => host.World.FindFirst<loading>()!;

    [Fact]
    public void WithNoTargetItLoadsTheTitleCountingUpAtTheFixedRate()
    {
        loading.Of(new World(2)).String = "stage"; // another run's target is not this one's
        var host = new HeadlessHost(Scenes());
        host.Load(SceneNames.Loading);
        // Taken before the first step, so the times in the samples include that frame.
        float start = host.Clock.Now;
        host.Step();
        Assert.Equal(SceneNames.Title, loading.Of(host.World).String);
        var ctl = Controller(host);
        // The load runs on a worker; frames here take no real time, so let it finish first.
        Assert.True(SpinWait.SpinUntil(() => ctl.async!.Progress >= 0.9f, TimeSpan.FromSeconds(10)));
        Assert.All(host.World.Find(Names.Dust)!.Transform.Children, t =>
            Assert.Equal(1f, t.GameObject.GetComponent<MeshRenderer>()!.Material!.Color.A));

        // A sample is taken before each step, so the last one shows the final frame of the loading
        // scene. The five-second limit ends the loop if the scene never changes, and the check on
        // ActiveName then fails.
        var shown = new List<(float t, float preg, string text, float x)>();
        while (host.World.Scenes.ActiveName == SceneNames.Loading && host.Clock.Now - start < 5f)
        {
            shown.Add((host.Clock.Now - start, ctl.preg, ctl.loadingText!.Text, ctl.Transform.Position.X));
            host.Step();
        }
        float end = host.Clock.Now - start;
        Assert.Equal(SceneNames.Title, host.World.Scenes.ActiveName);

        // Nothing moves for the first 0.25 s, then 0.7 per second up to exactly 1.
        Assert.All(shown.Where(s => s.t < 0.24f), s => Assert.Equal(0f, s.preg));
        // Both ends are left out: at 0 the count has not begun, and the last step is cut off at 1,
        // so neither would show the full step of 0.7 / 60, about 0.0117 a frame.
        var counting = shown.Where(s => s.preg > 0f && s.preg < 1f).ToList();
        for (int i = 1; i < counting.Count; i++)
            Assert.Equal(0.7f / 60f, counting[i].preg - counting[i - 1].preg, 1e-4f);
        // Counting takes 1 / 0.7, about 1.43 s, after the 0.25 s wait, so 1 is reached near 1.68
        // s. The 0.04 s on either side allows for whole frames.
        float full = shown.First(s => s.preg >= 1f).t;
        Assert.InRange(full, 0.25f + 1f / 0.7f - 0.04f, 0.25f + 1f / 0.7f + 0.04f);
        // The full bar stays for about another quarter of a second before the scene changes.
        Assert.InRange(end - full, 0.24f, 0.29f);

        var last = shown[^1];
        Assert.Equal(1f, last.preg);
        Assert.Equal("Now Loading 100%", last.text);
        Assert.Equal(1f, last.x, 1e-5f);
        // A sample from the middle tests the formulas away from their ends: progress 0.5 would
        // give x = 0 and "50%".
        var mid = counting[counting.Count / 2];
        Assert.Equal(mid.preg * 2f - 1f, mid.x, 1e-5f);
        Assert.Equal($"Now Loading {MathF.Round(mid.preg * 100f):0}%", mid.text);
        Assert.Equal(1f, host.Clock.Scale);
    }

    [Fact]
    public void ASlowLoadHoldsTheShownProgressAtTheRealProgress()
    {
        var slow = new SlowSource(Scenes(), "stage", 0.3f);
        var host = new HeadlessHost(slow);
        // Slow motion is left on the clock on purpose: the loading scene must put both values back
        // to normal in its first frame, or its own count would run slowly.
        host.Clock.Scale = 0.3f;
        host.Clock.FixedDelta = 0.01f;
        loading.Of(host.World).String = "stage";
        host.Load(SceneNames.Loading);
        host.Step();
        Assert.Equal(1f, host.Clock.Scale);
        Assert.Equal(0.02f, host.Clock.FixedDelta);
        // Without this wait the three seconds below could pass before the worker has reported
        // anything.
        Assert.True(slow.Reported.Wait(TimeSpan.FromSeconds(5)));

        // Three seconds are more than the 1.68 s a free count needs, so only the real progress can
        // hold it back. Preparation fills the first 0.9 of Progress, so a report of 0.3 shows as
        // 0.27.
        host.Seconds(3f);
        var ctl = Controller(host);
        Assert.Equal(0.3f * 0.9f, ctl.preg, 1e-5f);
        Assert.Equal("Now Loading 27%", ctl.loadingText!.Text);
        Assert.Equal(SceneNames.Loading, host.World.Scenes.ActiveName);

        slow.Release.Set();
        Assert.True(SpinWait.SpinUntil(() => ctl.async!.Progress >= 0.9f, TimeSpan.FromSeconds(10)));
        Assert.True(host.Until(() => host.World.Scenes.ActiveName == "stage", 600));
        Assert.Equal("stage", loading.Of(host.World).String); // kept for a later loading scene
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, 0)]
    [InlineData(SystemLanguage.English, 5)]
    public void HintsComeFromTheHalfOfTheTableForTheLanguage(SystemLanguage language, int first)
    {
        // The language is static state, so it is set before the scene starts and chooses its first
        // hint.
        GameLanguage.Current = language;
        var host = new HeadlessHost(Scenes(), seed: 7);
        host.Load(SceneNames.Loading);
        host.Step();
        var ctl = Controller(host);
        // The table has the Japanese hints at 0 to 4 and the English ones at 5 to 9.
        Assert.Contains(ctl.hintText!.Text, loading.Hints.Skip(first).Take(5));
        // Two hundred draws from five hints are enough to expect all of them. Comparing sets then
        // proves both that none is missing and that none comes from the other language.
        var seen = Enumerable.Range(0, 200).Select(_ => ctl.getHint()).ToHashSet();
        Assert.Equal(loading.Hints.Skip(first).Take(5).ToHashSet(), seen);
        // Every hint says something after its "ヒント:" or "Tips:", in both languages.
        Assert.All(seen, h => Assert.True(h.Length - h.IndexOf(':') > 10, $"an empty hint: '{h}'"));
    }
}

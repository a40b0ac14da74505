using System.Diagnostics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// How long the soak and fault runs go. The suite runs the short forms; with BRUMLO_LONG=1 the
/// same tests run at full length (see the README).
/// </summary>
static class Runs
{
    public static bool Long => Environment.GetEnvironmentVariable("BRUMLO_LONG") == "1";

    public static int Count(int shortRun, int longRun) => Long ? longRun : shortRun;

    /// <summary>Runs the program's own executable with its output collected; fails the test when it hangs.</summary>
    public static (int Status, string Out, string Err) Program(IEnumerable<string> args, int timeoutMs = 120_000, string? assets = null, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Runner).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (assets != null) psi.Environment["BRUMLO_ASSETS"] = assets;
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end within {timeoutMs / 1000} s: {string.Join(' ', args)}");
        }
        return (p.ExitCode, output.Result, err.Result);
    }

    /// <summary>The play scene to measure on: the battle stage once it exists, the sandbox before.</summary>
    public static string? PlayScene(ISceneSource? scenes = null)
    {
        scenes ??= new FileSceneSource();
        return scenes.Contains(SceneNames.Battle) ? SceneNames.Battle : scenes.Contains(SceneNames.Sandbox) ? SceneNames.Sandbox : null;
    }
}

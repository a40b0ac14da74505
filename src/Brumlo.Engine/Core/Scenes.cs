namespace Brumlo.Engine;

/// <summary>A loaded scene: a name the objects of one level share.</summary>
public sealed class Scene(string name)
{
    /// <summary>The scene's name (its file's name for scene files).</summary>
    public string Name { get; } = name;
    /// <summary>The name.</summary>
    public override string ToString() => Name;
}

/// <summary>A scene built off the frame: detached root objects, ready to be made live.</summary>
public sealed class PreparedScene(string name, IReadOnlyList<GameObject> roots)
{
    /// <summary>The scene's name.</summary>
    public string Name { get; } = name;
    /// <summary>The scene's top-level objects, detached until the scene activates.</summary>
    public IReadOnlyList<GameObject> Roots { get; } = roots;
    /// <summary>Scene-wide settings applied to the world when the scene activates (physics matrix, ambient light ...).</summary>
    public Action<World>? Configure { get; init; }
}

/// <summary>Where scenes come from (files, or code in tests).</summary>
public interface ISceneSource
{
    /// <summary>Every scene this source can build.</summary>
    IReadOnlyList<string> Names { get; }
    /// <summary>This source can build the scene.</summary>
    bool Contains(string name);
    /// <summary>Builds the scene's detached objects; may run on a worker thread. Reports progress 0..1.</summary>
    PreparedScene Prepare(string name, Action<float>? progress = null);
}

/// <summary>Scenes built by code: a name and a function that builds its root objects.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Func<PreparedScene>> builders = new();
    readonly List<string> names = new();

    /// <summary>Adds a scene whose roots <paramref name="build"/> makes, anew at each load; returns this source for chaining.</summary>
    public CodeSceneSource Add(string name, Func<IReadOnlyList<GameObject>> build)
    {
        builders[name] = () => new PreparedScene(name, build());
        names.Add(name);
        return this;
    }

    /// <summary>Adds a scene built whole (with its settings) by <paramref name="build"/>.</summary>
    public CodeSceneSource Add(string name, Func<PreparedScene> build)
    {
        builders[name] = build;
        names.Add(name);
        return this;
    }

    /// <summary>The scenes added, in order.</summary>
    public IReadOnlyList<string> Names => names;
    /// <summary>A scene of that name was added.</summary>
    public bool Contains(string name) => builders.ContainsKey(name);
    /// <summary>Builds the named scene's objects; throws when there is none of that name.</summary>
    public PreparedScene Prepare(string name, Action<float>? progress = null)
    {
        if (!builders.TryGetValue(name, out var b)) throw new KeyNotFoundException($"scene '{name}' does not exist");
        var s = b();
        progress?.Invoke(1f);
        return s;
    }
}

/// <summary>A scene loading in the background.</summary>
public sealed class SceneLoad
{
    internal volatile float prepared;
    // In a recorded or replayed run the frame sees the load as it was at the frame's start (or as
    // the recording says it was), so the run does not hang on how fast the worker thread was.
    internal float seenPrepared;
    internal bool seenReady, framed;
    internal PreparedScene? result;
    internal Exception? error;
    internal Task? task;

    /// <summary>The scene being loaded.</summary>
    public string Name { get; }
    internal SceneLoad(string name) => Name = name;

    /// <summary>0..1; stays at 0.9 while activation is held back.</summary>
    public float Progress => IsDone ? 1f : MathF.Min(framed ? seenPrepared : prepared, 1f) * 0.9f;
    /// <summary>While false, the prepared scene waits; set it to let the scene replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>The scene replaced the current one (or the load failed).</summary>
    public bool IsDone { get; internal set; }
    /// <summary>There is no such scene or building it threw; the log says why.</summary>
    public bool Failed => error != null;
    internal bool Ready => task != null && task.IsCompleted;
}

/// <summary>Scene changes: at once (at the end of the frame) or in the background with activation held back.</summary>
public sealed class SceneManager
{
    readonly World world;
    string? pendingName;
    PreparedScene? pendingPrepared;
    readonly List<SceneLoad> loads = new();

    internal SceneManager(World world) => this.world = world;

    public ISceneSource? Source { get; set; }
    public string ActiveName => world.ActiveScene.Name;
    public IReadOnlyList<string> Names => Source?.Names ?? [];
    public bool Exists(string name) => Source?.Contains(name) ?? false;
    /// <summary>Raised after a scene became active (its objects are live, not yet started).</summary>
    public event Action<Scene>? Loaded;
    /// <summary>Raised just before the objects of the old scene are destroyed.</summary>
    public event Action<Scene>? Unloading;
    /// <summary>Scenes activated so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (Source == null || !Source.Contains(name)) { Log.Error($"scene '{name}' does not exist"); return; }
        pendingName = name;
    }

    /// <summary>Replaces the current scene now (hosts and tests; never from inside a frame).</summary>
    public void LoadNow(string name) => Activate(Source!.Prepare(name));

    /// <summary>Starts preparing a scene on a worker thread.</summary>
    public SceneLoad LoadAsync(string name)
    {
        // seen as not begun until the next frame's start, in a recorded or replayed run
        var op = new SceneLoad(name) { framed = world.Playback != null || world.Recorder != null };
        if (Source == null || !Source.Contains(name))
        {
            Log.Error($"scene '{name}' does not exist");
            op.error = new KeyNotFoundException(name);
            op.IsDone = true;
            return op;
        }
        var src = Source;
        op.task = Task.Run(() =>
        {
            try { op.result = src.Prepare(name, p => op.prepared = p); op.prepared = 1f; }
            catch (Exception e) { op.error = e; }
        });
        loads.Add(op);
        return op;
    }

    /// <summary>At the start of a frame: how far each background load is, as this frame sees it.</summary>
    internal void BeginFrame()
    {
        var playback = world.Playback;
        var recorder = world.Recorder;
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            op.framed = playback != null || recorder != null;
            if (!op.framed) continue;
            if (playback != null)
            {
                (op.seenPrepared, op.seenReady) = playback.LoadState(i);
                // the recorded run had it ready by now: so will this one
                if (op.seenReady) op.task?.Wait();
            }
            else
            {
                op.seenReady = op.Ready;
                op.seenPrepared = op.seenReady ? 1f : op.prepared;
            }
            recorder?.LoadState(op.seenPrepared, op.seenReady);
        }
    }

    internal void EndOfFrame()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (!(op.framed ? op.seenReady : op.Ready)) continue;
            if (op.error != null)
            {
                Log.Error($"scene '{op.Name}' failed to load: {op.error.Message}");
                op.IsDone = true;
                loads.RemoveAt(i--);
                continue;
            }
            if (!op.AllowActivation) continue;
            loads.RemoveAt(i--);
            Activate(op.result!);
            op.IsDone = true;
            return;
        }
        if (pendingName != null)
        {
            var n = pendingName;
            pendingName = null;
            PreparedScene p;
            try { p = Source!.Prepare(n); }
            catch (Exception e) { Log.Error($"scene '{n}' failed to load: {e.Message}"); return; }
            Activate(p);
        }
        else if (pendingPrepared != null)
        {
            var p = pendingPrepared;
            pendingPrepared = null;
            Activate(p);
        }
    }

    /// <summary>Replaces the current scene with an already prepared one at the end of the frame.</summary>
    public void Load(PreparedScene prepared) => pendingPrepared = prepared;

    internal void Activate(PreparedScene p)
    {
        var old = world.ActiveScene;
        Unloading?.Invoke(old);
        world.DestroySceneNow(old);
        var scene = new Scene(p.Name);
        world.ActiveScene = scene;
        // A scene that names no grade is not drawn in the last one's.
        world.Graphics.Grade = new ColorGrade();
        p.Configure?.Invoke(world);
        foreach (var r in p.Roots) world.Add(r);
        LoadCount++;
        Loaded?.Invoke(scene);
    }
}

namespace Brumlo.Engine;

/// <summary>
/// Typed service slots: state the game keeps for the whole run (hand-offs between scenes,
/// values shared by a kind of object) lives in its world, one object per type, so a second world
/// or a test gets its own instead of sharing a static.
/// </summary>
public sealed partial class World
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>The world's one <typeparamref name="T"/>, made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The world's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Service<T>(Func<World, T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The clipboard and browser this world reaches (its own; see <see cref="Brumlo.Engine.Platform"/>).</summary>
    public Platform Platform => Service<Platform>();

    /// <summary>Puts <paramref name="value"/> in the slot of its type in place of what was there (a test's stand-in).</summary>
    public void SetService<T>(T value) where T : class => services[typeof(T)] = value;
}

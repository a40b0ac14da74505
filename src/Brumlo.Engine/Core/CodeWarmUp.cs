using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brumlo.Engine;

/// <summary>
/// Compiles the code of whole assemblies on a background thread, so the first blast, the first
/// key picked up or the first weapon taken does not compile its paths inside its frame. Nothing is
/// run: static constructors stay where they were. Generic methods and methods of open generic
/// types are left to the frames (they have no single form to compile); a method the runtime will
/// not prepare is skipped.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling every method of <paramref name="assemblies"/>; the task ends with the count of methods prepared.</summary>
    public static Task<int> Start(params Assembly[] assemblies) => Start(null, assemblies);

    /// <summary>
    /// Like <see cref="Start(Assembly[])"/>; then, on the same thread, finds what the engine looks up per
    /// component type on first use (hooks, message handlers, copiers) and runs <paramref name="paths"/>:
    /// the caller's own first-use paths that compiling alone does not cover (array stubs, generic
    /// instantiations), on throwaway data.
    /// </summary>
    public static Task<int> Start(Action? paths, params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            int n = 0;
            try
            {
                foreach (var a in assemblies) n += Prepare(Types(a));
                foreach (var a in assemblies) LookUpTypes(Types(a));
                paths?.Invoke();
            }
            catch (Exception e) { Log.Warn($"code warm-up stopped: {e.Message}"); }
            finally { done.TrySetResult(n); }
        })
        { Name = "code warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>What the engine finds out per component type the first time one is made live, copied, sent a message or hashed.</summary>
    internal static void LookUpTypes(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            Cloner.WarmUp(type);
            if (!typeof(Behaviour).IsAssignableFrom(type)) continue;
            HookTable.For(type);
            PhysicsHooks.WarmUp(type);
            Messages.WarmUp(type);
            // The state hash of every run compiles a reader of each type's marked fields at its first check.
            StateHash.FieldsOf(type);
        }
    }

    /// <summary>Compiles the methods and constructors of the types given; the count prepared.</summary>
    internal static int Prepare(IEnumerable<Type> types)
    {
        int n = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            MethodBase[] methods;
            // Instance constructors only: a type initializer is the runtime's to run when it is due.
            try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All & ~BindingFlags.Static)]; }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { continue; }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    n++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException
                                              or InvalidOperationException or NotSupportedException or MissingMethodException) { }
            }
        }
        return n;
    }
}

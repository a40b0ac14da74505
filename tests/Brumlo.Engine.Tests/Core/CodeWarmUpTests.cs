using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Core;

public sealed class CodeWarmUpTests
{
    // Outside the class: reading a field of it would run its static constructor.
    static bool constructorRan;

    static class WithConstructor
    {
        static WithConstructor() => constructorRan = true;
        public static int Sum(int n) { int s = 0; for (int i = 0; i < n; i++) s += i; return s; }
    }

    sealed class Open<T> { public T Get(T x) => x; }

    abstract class Shapes
    {
        public abstract int Corners();
        public static T Echo<T>(T x) => x;
        public int Twice(int x) => 2 * x;
    }

    interface ISide { int Side(); }

    [Fact]
    public void WarmUpCompilesPlainMethodsOnlyAndRunsNoneOfThem()
    {
        int n = CodeWarmUp.Prepare([typeof(WithConstructor), typeof(Open<>), typeof(Shapes), typeof(ISide)]);
        // Sum, Twice and the constructor of Shapes: not the static constructor, the open type, the
        // abstract, the generic method or the interface.
        Assert.Equal(3, n);
        Assert.False(constructorRan);
        Assert.Equal(6, WithConstructor.Sum(4));
        Assert.True(constructorRan);
    }

    [Fact]
    public async Task WarmUpOfAWholeAssemblyEndsWithItsMethodsPrepared()
    {
        var task = CodeWarmUp.Start(typeof(World).Assembly);
        Assert.True(await Task.WhenAny(task, Task.Delay(120_000)) == task, "the warm-up did not end");
        int n = await task;
        Assert.True(n > 1000, $"only {n} methods prepared");
    }
}

using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.Program;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brumlo-lock-").FullName;

    public void Dispose()
    {
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AReadOnlyFolderIsNotInUseButCannotBeLocked()
    {
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x16d); // r-xr-xr-x
        var (held, problem, inUse) = OrdinaryUser.Run(() => (DataFolderLock.Acquire(dir, out var p, out var u), p, u));
        Assert.Null(held);
        Assert.False(inUse);
        Assert.Contains("cannot be used", problem);
    }

    [Fact]
    public void TheHolderNamesItselfAndLetsGoOnDispose()
    {
        var held = DataFolderLock.Acquire(dir, out _, out _);
        Assert.NotNull(held);
        Assert.Same(held, DataFolderLock.Acquire(dir, out _, out _));
        Assert.Equal(Environment.ProcessId.ToString(), File.ReadAllText(Path.Combine(dir, DataFolderLock.PidFileName)).Trim());
        held.Dispose();
        Assert.False(File.Exists(Path.Combine(dir, DataFolderLock.PidFileName)));
        using var again = DataFolderLock.Acquire(dir, out var problem, out _);
        Assert.True(again != null, problem);
    }
}

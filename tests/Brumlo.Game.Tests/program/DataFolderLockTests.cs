/*
 * Checks how DataFolderLock takes, reports and releases a data folder, using real temporary
 * folders. Acquire returns the lock, or null with a problem text and a flag telling a folder in
 * use from one that cannot be used. Each test gets its own folder, because xUnit builds a new
 * instance per test, and Dispose removes it afterwards.
 */
using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.program;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brumlo-lock-").FullName;

    public void Dispose()
    {
        // One test leaves the folder without write permission, which would stop an ordinary user
        // deleting its contents.
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AReadOnlyFolderIsNotInUseButCannotBeLocked()
    {
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x16d); // r-xr-xr-x
        // Root is not held back by permission bits, so the attempt goes through OrdinaryUser. The
        // tuple carries the out values out of the lambda.
        var (held, problem, inUse) = OrdinaryUser.Run(() => (DataFolderLock.Acquire(dir, out var p, out var u), p, u));
        Assert.Null(held);
        Assert.False(inUse);
        Assert.Contains("cannot be used", problem);
    }

    [Fact]
    public void AReadOnlyDiskWithAnEarlierRunsLockFileIsNotInUse()
    {
        // An earlier run leaves brumlo.lock behind; on a read-only disk opening it fails like a
        // held lock would. Needs a read-only bind mount (root on Linux); elsewhere nothing to see.
        DataFolderLock.Acquire(dir, out _, out _)!.Dispose();
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.LockFileName)));
        // Binding the folder onto itself makes it a mount of its own, which can turn read-only
        // without touching the rest of the disk.
        if (!OrdinaryUser.IsRoot || !Mount("--bind", dir, dir)) return;
        // The unmount has to come before Dispose, which could not delete from a read-only mount.
        try
        {
            Assert.True(Mount("-o", "remount,bind,ro", dir), "remount read-only");
            var held = DataFolderLock.Acquire(dir, out var problem, out var inUse);
            Assert.Null(held);
            Assert.False(inUse, problem);
            Assert.Contains("cannot be used", problem);
        }
        finally { Assert.True(Umount(dir), "umount"); }
    }

    static bool Mount(params string[] args) => RunTool("mount", args);
    static bool Umount(string path) => RunTool("umount", path);

    /// <summary>
    /// True only for exit status 0; a tool that cannot be started counts as a failure, so the
    /// caller can skip its test.
    /// </summary>
    static bool RunTool(string tool, params string[] args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void TheHolderNamesItselfAndLetsGoOnDispose()
    {
        var held = DataFolderLock.Acquire(dir, out _, out _);
        Assert.NotNull(held);
        // Asking again within the same process hands back the lock already held instead of
        // reporting the folder as in use.
        Assert.Same(held, DataFolderLock.Acquire(dir, out _, out _));
        Assert.Equal(Environment.ProcessId.ToString(), File.ReadAllText(Path.Combine(dir, DataFolderLock.PidFileName)).Trim());
        held.Dispose();
        Assert.False(File.Exists(Path.Combine(dir, DataFolderLock.PidFileName)));
        using var again = DataFolderLock.Acquire(dir, out var problem, out _);
        Assert.True(again != null, problem);
    }

    [Fact]
    public void TwoRunsInOneProcessEachKeepTheirFolderLocked()
    {
        var other = Directory.CreateTempSubdirectory("brumlo-lock-").FullName;
        try
        {
            // Both locks are released on leaving the try block, before the finally deletes the
            // second folder.
            using var first = DataFolderLock.Acquire(dir, out var p1, out _);
            using var second = DataFolderLock.Acquire(other, out var p2, out _);
            Assert.True(first != null && second != null, p1 ?? p2);
            Assert.Same(first, DataFolderLock.Acquire(dir, out _, out _));
            // Taking the second folder did not let the first one go.
            Assert.Throws<IOException>(() => new FileStream(Path.Combine(dir, DataFolderLock.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None));
        }
        finally { Directory.Delete(other, recursive: true); }
    }
}

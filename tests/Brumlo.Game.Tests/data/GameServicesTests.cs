using Brumlo.Engine;

namespace Brumlo.Game.Tests.data;

/// <summary>Two runs with services of their own share nothing, whichever thread does the work.</summary>
public sealed class GameServicesTests : IDisposable
{
    // Set up here, as the test fixtures do: the test method must see it.
    readonly FreshProgress progress = new(SystemLanguage.Japanese);

    public void Dispose() => progress.Dispose();

    [Fact]
    public void WhatATestSetsUpInItsConstructorIsInUseInTheTest()
    {
        Assert.Same(progress.Services, GameServices.Current);
        Assert.Equal(Path.GetFullPath(progress.Folder), GamePaths.PersistentDataPath);
        Assert.True(GameLanguage.IsJapanese);
    }

    [Fact]
    public void TwoRunsSideBySideKeepTheirOwnFolderLanguageStoreAndRecords()
    {
        using var turns = new Barrier(2);
        var folders = new[] { FreshProgress.NewFolder(), FreshProgress.NewFolder() };
        var seen = new (float Point, string Save, SystemLanguage Language, bool ThreadDiffers)[2];
        void Run(int i)
        {
            using var own = GameServices.Use(new GameServices());
            Progress.Reset(folders[i]);
            GameLanguage.Current = i == 0 ? SystemLanguage.English : SystemLanguage.Japanese;
            turns.SignalAndWait();
            new playerDate().setPoint(100 + i);
            turns.SignalAndWait(); // both have written before either reads
            // A thread the run starts (a background load) works on the same services.
            var fromThread = Task.Run(() => (new playerDate().getPoint(), saveStore.Shared.FilePath)).Result;
            seen[i] = (fromThread.Item1, fromThread.FilePath, GameLanguage.Current, new playerDate().getPoint() != fromThread.Item1);
        }
        var a = new Thread(() => Run(0));
        var b = new Thread(() => Run(1));
        a.Start(); b.Start();
        Assert.True(a.Join(30_000) && b.Join(30_000), "the runs did not end");
        try
        {
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(100 + i, seen[i].Point);
                Assert.Equal(Path.GetFullPath(folders[i]), Path.GetDirectoryName(seen[i].Save));
                Assert.True(File.Exists(seen[i].Save));
                Assert.False(seen[i].ThreadDiffers);
            }
            Assert.Equal(SystemLanguage.English, seen[0].Language);
            Assert.Equal(SystemLanguage.Japanese, seen[1].Language);
            // Neither touched this test's own.
            Assert.Equal(0f, new playerDate().getPoint());
            Assert.True(GameLanguage.IsJapanese);
        }
        finally
        {
            foreach (var f in folders) Directory.Delete(f, recursive: true);
        }
    }

    [Fact]
    public void AWorldsBehavioursKeepToTheRecordsOfTheServicesTheWorldWasGiven()
    {
        var folder = FreshProgress.NewFolder();
        try
        {
            var given = new GameServices();
            using (GameServices.Use(given))
            {
                Progress.Reset(folder);
                GameLanguage.Current = SystemLanguage.English;
            }
            var host = new Brumlo.Engine.HeadlessHost();
            GameServices.Give(host.World, given);
            // This test's own services stay in use the whole time: the world must not read them.
            var records = playerDate.Of(host.World);
            records.setKey(1, 0);
            records.setPoint(7);
            var hide = host.Add(new Brumlo.Engine.GameObject("hints")).AddComponent<hideBtn>();
            host.Step();

            Assert.False(hide.hideFlag);                        // the given records own the key
            Assert.Equal("Grenade", records.getGunName(0));     // texts in the given set's language
            Assert.Equal(0f, new playerDate().getPoint());      // the services in use were not touched
            Assert.False(File.Exists(progress.SaveFile));
            using (GameServices.Use(given))
                Assert.Equal(Path.Combine(Path.GetFullPath(folder), Path.GetFileName(progress.SaveFile)), saveStore.Shared.FilePath);
            var saveFile = Path.Combine(folder, Path.GetFileName(progress.SaveFile));
            Assert.True(File.Exists(saveFile));

            // A save of the world's records that fails is told over the world, in its services' language.
            SaveNotice.Watch(host.World);
            File.Delete(saveFile);
            Directory.CreateDirectory(saveFile);
            using (var log = Log.Capture())
            {
                records.setPoint(1);
                Assert.Contains("could not write the save file", Assert.Single(log.Errors));
            }
            Assert.Contains(host.World.FindAll<noticePanel>(), n => n.text!.Text.StartsWith("Your progress could not be saved"));

            // Switching the world's language switches its services' language and texts.
            using (Log.Capture()) LanguageSwitch.To(host.World, SystemLanguage.Japanese);
            Assert.Equal("グレネード", records.getGunName(0));
            using (GameServices.Use(given)) Assert.True(GameLanguage.IsJapanese);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void AScopeEndsWhereItBeganEvenWhenInnerOnesAreLeftOpen()
    {
        var mine = GameServices.Current;
        var outer = new GameServices();
        var scope = GameServices.Use(outer);
        _ = GameServices.Use(new GameServices()); // an inner one nobody closes
        scope.Dispose();
        Assert.Same(mine, GameServices.Current);
        scope.Dispose(); // a second close changes nothing
        Assert.Same(mine, GameServices.Current);
    }
}

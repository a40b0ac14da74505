/*
 * Writes two small scene files to a temporary folder and loads them through the same file-based
 * scene source a host can use, then inspects the world's audio. The first scene must start its
 * music and its looping source; loading the second must leave neither behind. The folder is
 * deleted even when an assertion fails.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

/// <summary>Scene files name clips by path, set up sources and choose the background music.</summary>
public class SceneSoundTests
{
    [Fact]
    public void ASceneSetsItsMusicAndItsSources()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-sound").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "scenes", "room.yaml"), """
                settings:
                  music: sounds/music_title
                objects:
                  - name: gunship
                    components:
                      - type: AudioSource
                        Clip: sounds/gunship_rotor
                        Loop: true
                        PlayOnAwake: true
                        FollowTimeScale: true
                        Volume: 0.5
                """);
            File.WriteAllText(Path.Combine(dir, "scenes", "quiet.yaml"), """
                settings:
                  music: null
                objects: []
                """);
            var host = new HeadlessHost(new FileSceneSource(new SceneLibrary(dir)));
            host.Load("room");
            host.Step(30);
            Assert.Equal("sounds/music_title", host.World.Audio.Music?.Name);
            var src = host.World.Find("gunship")!.GetComponent<AudioSource>()!;
            Assert.True(src.IsPlaying);
            Assert.Equal("sounds/gunship_rotor", src.Clip!.Name);
            Assert.Equal(0.5f, src.Volume);
            // Thirty default frames of 1/60 s make 0.5 s of playback at normal pitch.
            Assert.Equal(0.5f, src.Time, 2);
            host.Load("quiet");
            // An explicit null for music stops the earlier track, and the gunship's source leaves
            // with its scene.
            Assert.Null(host.World.Audio.Music);
            Assert.Empty(host.World.Audio.Sources);
        }
        finally { Directory.Delete(dir, true); }
    }
}

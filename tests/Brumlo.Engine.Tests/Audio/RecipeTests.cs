/*
 * Checks the way from recipe text to playable samples: parsing, note names, timing, rendering,
 * loop folding, caching and error messages. Several tests hand a short recipe to Sounds.FromRecipe
 * and measure the samples it returns, while note names and sequence timing are read straight from
 * RecipeParser. The last two tests go through Sounds.Load and Sounds.All instead, so they depend
 * on the game's own sound assets being found.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Audio;

public class RecipeTests
{
    /// <summary>
    /// Pairs a random source with a pitched one: the noise makes the samples depend on the clip's
    /// name, and the stated length of 0.4 is checked against the clip.
    /// </summary>
    const string Noisy = """
        length 0.4
        layer hiss
          noise pink
          lowpass 4000 -> 500
          decay 0.3
        layer tone
          at 0.05
          osc square 880 -> 220
          duty 0.2
          vibrato 6 0.5
          decay 0.2
        reverb 0.4 0.3
        """;

    [Fact]
    public void TheSameRecipeAlwaysGivesTheSameSamples()
    {
        var a = Sounds.FromRecipe("sounds/x", Noisy);
        var b = Sounds.FromRecipe("sounds/x", Noisy);
        Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
        var other = Sounds.FromRecipe("sounds/y", Noisy);   // noise is seeded by the name
        Assert.NotEqual(a.Samples.ToArray(), other.Samples.ToArray());
        Assert.Equal(0.4f, a.Length, 3);
        Assert.Equal(MathF.Pow(10, -1f / 20), a.Peak, 3);   // normalised to −1 dBFS
    }

    /// <summary>
    /// The rows follow equal temperament, 440 * 2^(n/12) with n semitones counted from A4: C4 is n
    /// = -9, Bb3 is -11 and C#5 is +4.
    /// </summary>
    [Theory]
    [InlineData(440.0, "A4")]
    [InlineData(261.626, "C4")]
    [InlineData(233.082, "Bb3")]
    [InlineData(554.3653, "C#5")]
    public void NoteNames(double hz, string name)
    {
        Assert.True(RecipeParser.TryNote(name, out var v));
        Assert.Equal(hz, v, 2);
    }

    [Fact]
    public void OscillatorsSoundAtTheirFrequencyAndSequencesKeepTime()
    {
        var clip = Sounds.FromRecipe("sine", "length 1\nosc sine A4\n");
        int crossings = 0;
        var s = clip.Samples;
        // Counts rising zero crossings, one per cycle, so one second of A4 gives about 440. The
        // start of the first cycle has no negative sample before it, hence the slack below.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 438, 441);

        var r = RecipeParser.Parse("seq", "tempo 120\nosc triangle\nadsr 0.01 0 1 0.05\nnotes C4/4 D4/8 r/8 E4+G4/2 x/16*2\n");
        var n = r.Layers[0].Notes;
        // At tempo 120 a quarter lasts 0.5 s. The rest from 0.75 to 1.0 s adds no entry, the
        // half-note chord fills 1.0 to 2.0 s, and the two sixteenth hits take 0.125 s apiece,
        // which puts the end at 2.25 s.
        Assert.Equal([0.0, 0.5, 1.0, 2.0, 2.125], n.Select(e => e.Start).ToArray());
        Assert.Equal(2, n[2].Freqs.Length);   // a chord
        Assert.Empty(n[3].Freqs);             // a hit
        Assert.Equal(2.25, r.Layers[0].SeqEnd, 6);

        // '#' inside a word is a sharp, after a space a comment
        var sharp = RecipeParser.Parse("c", "length 1\nosc sine F#3 # F sharp\n");
        Assert.Equal(184.997, sharp.Layers[0].Freq!.First, 2);
    }

    [Fact]
    public void ALoopFoldsItsTailOntoItsStart()
    {
        var clip = Sounds.FromRecipe("loop", "length 1\nloop\nat 0.9\nosc sine 300\ndecay 0.3\n");
        var s = clip.Samples;
        double head = 0;
        // The layer starts at 0.9 s, so sound this early can come only from the tail that ran past
        // the end and was folded back.
        for (int i = 0; i < 4000; i++) head = Math.Max(head, Math.Abs(s[i]));
        Assert.True(head > 0.2, "the ringing tail should continue at the start of the loop");
        Assert.Equal(1f, clip.Length, 3);
    }

    [Theory]
    [InlineData("osc sine 440\n", "needs 'dur'")]
    [InlineData("length 1\nosc sinus 440\n", "t:2: 'osc': unknown wave 'sinus'")]
    [InlineData("length 1\nosc sine 440 ->\n", "t:2: 'osc': a sweep cannot end with '->'")]
    [InlineData("length 1\nosc sine 440 220\n", "write '->' between")]
    [InlineData("length 1\n\n# fine\nlowpass abc\n", "t:4: 'lowpass': 'abc' is not a number")]
    [InlineData("length 1\nosc sine 440\nnotes C4/3\n", "t:3: 'notes'")]
    [InlineData("length 1\nosc sine 440\nnotes H4\n", "'H4' is not a note")]
    [InlineData("length 1\nwobble 3\n", "t:2: 'wobble': unknown statement")]
    [InlineData("peak 3\nlength 1\nosc sine 1\n", "t:1: 'peak': 3 is outside")]
    [InlineData("length 1\nloop\nvowel a -> y\n", "'y' is not a vowel")]
    [InlineData("", "has no layer")]
    public void BadRecipesNameTheLineAndStatement(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Sounds.FromRecipe("t", text));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("t", e.Message);
    }

    [Fact]
    public void SilenceIsAnError()
    {
        var e2 = Assert.Throws<FormatException>(() => Sounds.FromRecipe("quiet", "length 0.5\nosc sine 440\nenv 0 0 0.5 0\n"));
        Assert.Contains("renders silence", e2.Message);
    }

    [Fact]
    public void ClipsLoadByPathOnceAndMissingOnesNameThePath()
    {
        var a = Sounds.Load("sounds/suction");
        Assert.Same(a, Sounds.Load("suction"));
        Assert.Same(a, Sounds.Load("sounds/suction.sound"));
        Assert.Same(a, Resources.Load<AudioClip>("sounds/suction"));   // what scene files use
        var e = Assert.Throws<FileNotFoundException>(() => Sounds.Load("sounds/no_such_sound"));
        Assert.Contains("sounds/no_such_sound", e.Message);
    }

    /// <summary>Every recipe in the game's assets renders: audible, not clipping, in a sane length.</summary>
    [Fact]
    public void EveryRecipeInTheAssetsRendersCleanly()
    {
        var all = Sounds.All();
        Assert.NotEmpty(all);
        // Problems are gathered rather than asserted one by one, so a single run lists the faulty
        // recipes together.
        var problems = new List<string>();
        foreach (var path in all)
        {
            AudioClip c;
            try { c = Sounds.Load(path); }
            catch (FormatException e) { problems.Add(e.Message); continue; }
            double sum = 0;
            foreach (var v in c.Samples) sum += v * v;
            double rms = Math.Sqrt(sum / c.Samples.Length);
            if (c.Peak > 0.95f || c.Peak < 0.1f) problems.Add($"{path}: peak {c.Peak}");
            if (rms < 0.01) problems.Add($"{path}: nearly silent (rms {rms:0.0000})");
            if (c.Length < 0.02f || c.Length > 120f) problems.Add($"{path}: length {c.Length}");
        }
        Assert.Empty(problems);
    }
}

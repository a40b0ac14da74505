/*
 * Builds damaged or odd save files for tests out of one good file, its key and its initialisation
 * vector. Make damages one layer of the format: the raw bytes, the Base64 text, the cipher bytes
 * or the store text. It then wraps the result again in the layers outside it, so a reader gets as
 * far as the damaged layer. Odd does the same with a chosen record that is readable but strange.
 * All randomness comes from the Random passed in, so the same seed and the same order of calls
 * give the same files.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brumlo.Game.Tests.measure;

/// <summary>The ways a save file goes bad: cut short, bytes flipped, Base64 broken, a length that is not whole cipher blocks, and a valid cipher over text that is not a store.</summary>
public enum SaveFault { Truncated, FlippedBytes, BadBase64, WrongLength, BadJson }

/// <summary>Makes bad save files from a good one, reproducibly from a seed.</summary>
sealed class SaveMutations(byte[] good, byte[] key, byte[] iv)
{
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Needs the good file to be the three marker bytes, the Base64 text and one newline: 3 + 1 = 4
    /// bytes are left out.
    /// </summary>
    string Body => Encoding.ASCII.GetString(good, 3, good.Length - 4);

    /// <summary>
    /// A cut keeps 0 to Length - 1 bytes, so at least the last byte goes and the file may be empty.
    /// </summary>
    public byte[] Make(SaveFault fault, Random r) => fault switch
    {
        SaveFault.Truncated => good[..r.Next(0, good.Length)],
        SaveFault.FlippedBytes => Flip(r),
        SaveFault.BadBase64 => File(BreakBase64(Body, r)),
        SaveFault.WrongLength => File(Convert.ToBase64String(Resize(Convert.FromBase64String(Body), r))),
        SaveFault.BadJson => File(Encipher(BadStoreText(r))),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    byte[] Flip(Random r)
    {
        // Works on a copy, because the good bytes are shared by all later calls.
        var b = (byte[])good.Clone();
        // One to four hits; the mask is never 0, so each hit changes the byte it lands on.
        for (int i = r.Next(1, 5); i > 0; i--) b[r.Next(b.Length)] ^= (byte)r.Next(1, 256);
        return b;
    }

    /// <summary>
    /// UTF-8, because the broken text may hold characters outside ASCII, which ASCII encoding would
    /// turn into question marks.
    /// </summary>
    static byte[] File(string body) => [.. Bom, .. Encoding.UTF8.GetBytes(body), (byte)'\n'];

    static string BreakBase64(string s, Random r)
    {
        const string bad = "!#$%&*()-_~.,;:?[]{}|<>\"'é\u00ff\u3042";
        switch (r.Next(4))
        {
            case 0: return s.Insert(r.Next(s.Length + 1), bad[r.Next(bad.Length)].ToString());
            // Strips the padding if there is any, otherwise adds one sign, so a length that was a
            // multiple of 4 no longer is.
            case 1: return s.TrimEnd('=') is var t && t.Length != s.Length ? t : s + "=";
            // Puts a padding sign inside a group of four before the last one: with 64 characters
            // the position lies between 2 and 59.
            case 2: return s.Insert(r.Next(1, s.Length / 4) * 4 - r.Next(1, 3), "=");
            default:
                var c = s.ToCharArray();
                c[r.Next(c.Length)] = bad[r.Next(bad.Length)];
                return new string(c);
        }
    }

    static byte[] Resize(byte[] data, Random r)
    {
        // The change is 1 to 15 bytes either way, and a quarter of the time 16 more, so never a
        // multiple of 16. From 64 bytes, -5 gives 59 and -21 gives 43, neither of them whole
        // blocks.
        int delta = r.Next(1, 16) * (r.Next(2) == 0 ? -1 : 1);
        if (r.Next(4) == 0) delta += 16 * (delta > 0 ? 1 : -1);
        var b = new byte[Math.Max(1, data.Length + delta)];
        Array.Copy(data, b, Math.Min(data.Length, b.Length));
        for (int i = data.Length; i < b.Length; i++) b[i] = (byte)r.Next(256);
        return b;
    }

    string Encipher(byte[] plain)
    {
        // Rounds up to whole 16-byte blocks filled with zeros, as PaddingMode.None demands: 17
        // bytes become 32, while 16 stay 16.
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(padded, iv, PaddingMode.None));
    }

    /// <summary>
    /// Takes pairs rather than a dictionary so that a key can appear twice.
    /// </summary>
    static string Store(params (string Key, string Value)[] entries) =>
        saveStore.BuildStoreText(entries.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)));

    /// <summary>
    /// The two good records must stay above the arrays that cut them up, since static fields are
    /// initialised in the order they are written.
    /// </summary>
    static readonly string GoodPlayer = saveStore.RecordJson(new PlayerProp { battery = 2, point = 40 });
    static readonly string GoodStage = saveStore.RecordJson(new StageProp { currentStage = 3 });

    // Record texts that are JSON but not records, and records with members of the wrong kind.
    static readonly string[] BadPlayers =
    [
        "", "{", "[]", "null", "42", "\"Player\"", "{\"hp\":}", "{\"hp\":\"full\"}", "{\"battery\":1.5}", "{\"battery\":1e40}",
        "{\"point\":1e39}", "{\"guns\":5}", "{\"guns\":[1,\"a\"]}", "{\"guns\":[null]}", "{\"gunsEquiped\":true}",
        "{\"option\":{}}", "{\"optionEquiped\":[[1]]}", "{\"dustNum\":NaN}", "{\"isNew\":\"-1\"}", "{\"battleNum\":-1e300}",
        GoodPlayer[..^1], GoodPlayer.Replace(",", ";"),
    ];

    /// <summary>
    /// The doubled backslash leaves a JSON line-break escape in the text, so the long values are
    /// rows: 50 with a letter in seventh place, then 49 of zeros only.
    /// </summary>
    static readonly string[] BadStages =
    [
        "{\"stageKeyStr\":\"0,0\"}", "{\"stageBatteryStr\":5}", "{\"stageKeyStr\":\"" + string.Concat(Enumerable.Repeat("0,0,0,0,0,0,x,\\n", 50)) + "\"}",
        "{\"stageKeyStr\":\"" + string.Concat(Enumerable.Repeat("0,0,0,0,0,0,0,\\n", 49)) + "\"}",
        "{\"explain\":\"none\"}", "{\"isLockStage\":[1,1,2.5]}", "{\"currentStage\":[]}", GoodStage[..^2],
    ];

    // Records the store reads without complaint although no game would write them: the game must still start.
    public static readonly string[] OddButReadable =
    [
        "{\"gunsEquiped\":99}", "{\"gunsEquiped\":-1}", "{\"battery\":-3}", "{\"isNew\":500}", "{\"point\":-1e30}",
        "{\"guns\":[" + string.Join(",", Enumerable.Repeat("1", 500)) + "]}", "{\"guns\":[]}", "{}", "{\"unknown\":1}",
    ];

    /// <summary>
    /// Odd numbers these after the nine player records, so indexes 9 to 12 choose them.
    /// </summary>
    public static readonly string[] OddStages = ["{\"currentStage\":1000}", "{\"currentStage\":-1}", "{\"explain\":[]}", "{\"isLockStage\":[0,0,0]}"];

    /// <summary>A file the store reads, holding an odd player record (index below <see cref="OddButReadable"/>'s length) or an odd stage record.</summary>
    public byte[] Odd(int index) => File(Encipher(Encoding.UTF8.GetBytes(index < OddButReadable.Length
        ? Store(("Player", OddButReadable[index]), ("Stage", GoodStage))
        : Store(("Player", GoodPlayer), ("Stage", OddStages[index - OddButReadable.Length])))));

    byte[] BadStoreText(Random r)
    {
        // Cases 5 and 6 use the odd but readable records, so a BadJson file is not always one the
        // store rejects.
        switch (r.Next(8))
        {
            case 0:
                {
                    var t = Store(("Player", GoodPlayer), ("Stage", GoodStage));
                    return Encoding.UTF8.GetBytes(t[..r.Next(t.Length)]);
                }
            case 1:
                {
                    var b = new byte[r.Next(1, 200)];
                    r.NextBytes(b);
                    return b;
                }
            case 2:
                string[] shapes = ["[]", "null", "{}", "{\"keys\":\"Player\",\"values\":[]}", "{\"keys\":[1],\"values\":[2]}",
                    "{\"keys\":[\"Player\"],\"values\":[{}]}", "{\"keys\":[\"Player\"]}", new string('[', 5000), "\u00ff\u00fe{}"];
                return Encoding.UTF8.GetBytes(shapes[r.Next(shapes.Length)]);
            case 3: return Encoding.UTF8.GetBytes(Store(("Player", BadPlayers[r.Next(BadPlayers.Length)]), ("Stage", GoodStage)));
            case 4: return Encoding.UTF8.GetBytes(Store(("Player", GoodPlayer), ("Stage", BadStages[r.Next(BadStages.Length)])));
            case 5: return Encoding.UTF8.GetBytes(Store(("Player", OddButReadable[r.Next(OddButReadable.Length)]), ("Stage", GoodStage)));
            case 6: return Encoding.UTF8.GetBytes(Store(("Player", GoodPlayer), ("Stage", OddStages[r.Next(OddStages.Length)])));
            default: return Encoding.UTF8.GetBytes(Store(("Player", GoodPlayer), ("Player", GoodPlayer), ("", "{}")));
        }
    }
}

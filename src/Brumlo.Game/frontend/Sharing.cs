using System.Collections;
using System.Globalization;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The system's share sheet: a message, a link and a picture file.</summary>
public interface IShareSheet
{
    /// <summary>Shares the message, the link and the picture; <paramref name="world"/> is the game asking (for notices).</summary>
    void Share(World world, string text, string link, string imagePath);
}

/// <summary>
/// Sharing a picture of the game: the share picture in the cache folder, the message in the
/// system language, and the routine that waits for the picture before calling the share sheet.
/// </summary>
public static class Sharing
{
    public const string FileName = "shareimage.png";

    /// <summary>The share sheet in use; tests replace it.</summary>
    public static IShareSheet Sheet
    {
        get => GameServices.Current.ShareSheet;
        set => GameServices.Current.ShareSheet = value;
    }

    /// <summary>"shareimage.png" in the temporary cache folder.</summary>
    public static string ImagePath => GamePaths.TemporaryCachePath + "/" + FileName;

    /// <summary>The link shared with the message (a setting).</summary>
    public static string Link => BuildSettings.Current.GetString("shareLink");

    /// <summary>The share message: the lifetime total of cleaned objects, and the best defeat count once there is one.</summary>
    public static string message(playerDate p)
    {
        string n = p.getDestSum().ToString(CultureInfo.InvariantCulture);
        int b = p.getBattleNum();
        if (GameLanguage.IsJapanese)
            return "ブルムロ\n合計" + n + "個のゴミを掃除しました" + (b > 0 ? "\n最高撃破数:" + b.ToString(CultureInfo.InvariantCulture) : "");
        return "Brumlo\ntotal of " + n + "trash was cleaned" + (b > 0 ? "\nMax Defeat count:" + b.ToString(CultureInfo.InvariantCulture) : "");
    }

    /// <summary>Writes the PNG as the share picture (an old one is deleted first); returns its path.</summary>
    public static string writePicture(byte[] png)
    {
        string path = ImagePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllBytes(path, png);
        return path;
    }

    /// <summary>
    /// Waits up to 2 s of game time for the picture file, then shares the message, the link and
    /// the picture (its path even when the file never appeared).
    /// </summary>
    public static IEnumerator saveAndShare(Behaviour owner, string imagePath)
    {
        float waited = 0f;
        const float limit = 2f;
        while (!File.Exists(imagePath) && waited < limit)
        {
            yield return null;
            waited += owner.World!.Clock.FrameDelta;
        }
        if (!owner.IsAlive) yield break;
        GameServices.Of(owner.World!).ShareSheet.Share(owner.World!, message(playerDate.Of(owner.World)), Link, imagePath);
    }
}

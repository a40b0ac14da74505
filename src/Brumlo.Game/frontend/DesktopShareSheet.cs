using System.Globalization;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The share sheet on the desktop: a copy of the picture and a text file with the message go to
/// the game's folder in the user's pictures folder, the message and the link go on the
/// clipboard, and a short notice tells where the picture went.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    /// <summary>Where copies go; by default the game's pictures folder.</summary>
    public Func<string> Folder { get; init; } = Capture.PicturesFolder;

    /// <summary>The picture file written by the last share, or null.</summary>
    public string? LastPicture { get; private set; }

    /// <summary>
    /// "brumlo-TIME.png" (then "-2", "-3" …) whose picture and message names are both free: a
    /// share never replaces one made before, in the same second or not. The message file is
    /// claimed at once, so a second share cannot pick the same name.
    /// </summary>
    public static string FreshName(string folder)
    {
        string name = "brumlo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int i = 1; ; i++)
        {
            string path = Path.Combine(folder, i == 1 ? name + ".png" : $"{name}-{i}.png");
            if (File.Exists(path)) continue;
            try { new FileStream(Path.ChangeExtension(path, ".txt"), FileMode.CreateNew, FileAccess.Write).Dispose(); }
            catch (IOException) when (File.Exists(Path.ChangeExtension(path, ".txt"))) { continue; }
            return path;
        }
    }

    public void Share(World world, string text, string link, string imagePath)
    {
        string shared = link.Length == 0 ? text : text + "\n" + link; // no address set: the message alone
        string? saved = null;
        try
        {
            var folder = Folder();
            Directory.CreateDirectory(folder);
            string path = FreshName(folder);
            if (File.Exists(imagePath))
            {
                File.Copy(imagePath, path);
                saved = path;
            }
            else Log.Warn($"share: there is no picture at '{imagePath}'");
            File.WriteAllText(Path.ChangeExtension(path, ".txt"), shared + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"share: could not save into the pictures folder: {e.Message}");
        }
        bool copied = world.Platform.Clipboard.SetText(shared);
        LastPicture = saved;
        Log.Info($"share: picture {saved ?? "not saved"}, message {(copied ? "on the clipboard" : "not copied")}");

        bool ja = GameLanguage.IsJapanese;
        var lines = new List<string>();
        if (saved != null) lines.Add((ja ? "画像を保存しました: " : "Picture saved to ") + saved);
        else lines.Add(ja ? "画像を保存できませんでした" : "The picture could not be saved");
        if (copied) lines.Add(ja ? "メッセージをクリップボードにコピーしました" : "The message is on the clipboard");
        noticePanel.Show(world, string.Join("\n", lines));
    }
}

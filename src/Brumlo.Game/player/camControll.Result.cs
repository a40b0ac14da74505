using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play controller's result panel: the run's picture, the pieces cleaned and the coins
/// counted out digit by digit, and the way out — home or retry (a run pays its coins once) through
/// the fade.
/// </summary>
public sealed partial class camControll
{
    /// <summary>Renders the main camera once into a picture for the result panel (and sharing).</summary>
    void capture()
    {
        if (mainCamera == null || scImg == null) return;
        // One picture per screen size for every run: a new one at each loss went straight to the large-object heap.
        var picture = World!.Graphics.CaptureKept(mainCamera);
        scImg.Sprite = Sprite.Whole(picture);
        scImg.GameObject.SetActive(true);
    }

    public void gameOver()
    {
        if (weaponMenu != null && weaponMenu.ActiveInHierarchy) weaponMenu.Send(Msg.HideMenu);
        playBtn?.SetActive(false);
        var b = retryMenu?.GetComponent<Button>();
        if (b != null) b.Interactable = false;
        showCoin();
        retryMenu?.SetActive(true);
    }

    /// <summary>Coins earned by a run: one per ten pieces cleaned, tripled by the rewarded video.</summary>
    public static int coins(int destCount, bool reward) => destCount / 10 * (reward ? 3 : 1);

    public void showCoin()
    {
        setText(destResultText, "x" + destCount);
        if (destCount / 10 == 0) { setText(coinText, "x0"); return; }
        setText(coinText, "x");
        StopCoroutine(nameof(coinCount));
        StartCoroutine(nameof(coinCount));
    }

    IEnumerator coinCount()
    {
        string t = coins(destCount, isAdsReword).ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.2f);
        foreach (char ch in t)
        {
            if (coinText != null) coinText.Text += ch;
            noSlow?.Send(Msg.PlayAudio, 6);
            yield return new WaitForSeconds(0.2f);
        }
        setText(coinText, "x" + t);
        noSlow?.Send(Msg.PlayAudio, 5);
    }

    public void menu(bool isShow)
    {
        if (isShow)
        {
            showCoin();
            // The panel's share button shares its picture: before a game over there is none yet.
            capture();
        }
        retryMenu?.SetActive(isShow);
    }

    /// <summary>Home: the coins and the lifetime total are added, then the run is left.</summary>
    public void restart()
    {
        if (isLeaving) return;
        isLeaving = true;
        isHome = true;
        if (!runPaid)
        {
            runPaid = true;
            player.setPoint(coins(destCount, isAdsReword));
            player.setDustNum(destCount);
        }
        Time.Scale = 1f;
        showInter();
    }

    public void retry()
    {
        if (isLeaving) return;
        isLeaving = true;
        isHome = false;
        if (!runPaid)
        {
            runPaid = true;
            player.setPoint(coins(destCount, isAdsReword));
        }
        Time.Scale = 1f;
        showInter();
    }

    // A run pays its coins once, however often home or retry is pressed while the scene is left.
    bool runPaid;

    /// <summary>Leaves the run through the fade: home to the stage select, else this scene again.</summary>
    void changeScene()
    {
        string to = isHome ? SceneNames.StageSelect : World!.Scenes.ActiveName;
        var fade = fadePanel?.GetComponent<fadePanel>();
        if (fade != null) fade.fadeOut(to);
        else World!.Scenes.Load(to);
    }
}

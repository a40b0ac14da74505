using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The description panel of the customization scene: name, text and cost of the weapon or
/// option being looked at, buying weapons in order with coins, and equipping or removing
/// options once the collected keys reach their cost.
/// </summary>
public sealed class descMenu : Behaviour
{
    /// <summary>The scene's coin label, refreshed after a purchase.</summary>
    public Label? coinText;
    public Label? descText;
    public Label? costText;
    public GameObject? btnBuy;
    /// <summary>The equip / remove button (options only).</summary>
    public GameObject? btnEquip;
    public Label? equipText;
    public playerDate player => playerDate.Of(World);
    /// <summary>Number of the weapon or option shown.</summary>
    public int kind;
    public int cost;
    /// <summary>A weapon is shown (false: an option).</summary>
    public bool isSowWeapon;
    public GameObject? coinImg, keyImg;
    /// <summary>Shown when the previous weapon is not owned yet.</summary>
    public GameObject? lockImg;
    /// <summary>The new-option badge.</summary>
    public GameObject? newImg;
    public custom_camera? custom_cam;
    public AudioSource? audioSc;
    public AudioClip? buyClip;
    /// <summary>One is drawn at random on equip or remove.</summary>
    public List<AudioClip> clip = new();

    /// <summary>Equip-button captions: offer to equip, offer to remove; Japanese, then any other language.</summary>
    public static readonly string[] equipe = ["装備", "装備解除", "Equip", "Remove"];

    public static string caption(bool remove) => equipe[(GameLanguage.IsJapanese ? 0 : 2) + (remove ? 1 : 0)];

    protected override void Start()
    {
        custom_cam = FindWithTag(Tags.MainCamera)?.GetComponent<custom_camera>();
        audioSc = GetComponent<AudioSource>();
    }

    public void setGunDesc(int knd)
    {
        coinImg?.SetActive(true);
        keyImg?.SetActive(false);
        btnEquip?.SetActive(false);
        isSowWeapon = true;
        kind = knd;
        if (descText != null) descText.Text = player.getGunDesc(knd);
        cost = player.getGunCost(knd);
        if (costText != null) costText.Text = "x" + cost;
        lockImg?.SetActive(knd > 0 && player.getGuns(knd - 1) != 1);
        btnBuy?.SetActive(player.getGuns(knd) != 1);
    }

    public void setOptionDesc(int knd)
    {
        coinImg?.SetActive(false);
        keyImg?.SetActive(true);
        lockImg?.SetActive(false);
        isSowWeapon = false;
        kind = knd;
        if (descText != null) descText.Text = player.getOptionDesc(knd);
        cost = player.getOptionCost(knd);
        if (costText != null) costText.Text = "x\u3000" + cost;
        if (knd == player.getIsNew())
        {
            player.setIsNew(knd);
            if (newImg.Alive()) newImg!.SetActive(false);
        }
        if (player.getTotallKey() < cost)
        {
            btnBuy?.SetActive(true);
            btnEquip?.SetActive(false);
        }
        else
        {
            btnBuy?.SetActive(false);
            btnEquip?.SetActive(true);
            if (equipText != null) equipText.Text = caption(remove: player.getOptionEquiped(knd) == 1);
        }
    }

    /// <summary>Buys the weapon shown: only in order, with enough coins; anything else shakes the panel.</summary>
    public void buy()
    {
        if (isSowWeapon && player.getPoint() >= cost && kind > 0 && player.getGuns(kind - 1) == 1)
        {
            player.setGuns(kind);
            player.setPoint(-cost);
            btnBuy?.SetActive(false);
            if (coinText != null) coinText.Text = custom_camera.count(player.getPoint());
            audioSc?.PlayOneShot(buyClip);
            return;
        }
        StartCoroutine(nameof(notBuy));
    }

    /// <summary>The panel shakes sideways for 0.3 s, then stands where it stood.</summary>
    IEnumerator notBuy() => RefusalShake.Run(Transform, Time);

    public void setOptionEqipe()
    {
        if (clip.Count > 0) audioSc?.PlayOneShot(clip[Random.Range(0, clip.Count)]);
        int b = player.getOptionEquiped(kind);
        player.setOptionEqiped(kind, b != 1 ? 1 : 0);
        custom_cam?.changeEqipe(kind, b != 1);
        if (equipText != null) equipText.Text = caption(remove: b != 1);
    }
}

/*
 * Switches on the listed objects once keys 0 to 3 of the ADS stage all read 1 in the player
 * record. Start covers keys already owned; Update keeps asking until isKey is set, after which the
 * record is no longer read.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A reward shown once the four keys of the attractions stage are owned.</summary>
public class clearAll : Behaviour
{
    public bool isKey;
    public List<GameObject?> showObj = new();
    public float nextTime;
    public playerDate player => playerDate.Of(World);

    protected override void Start()
    {
        if (!AllKeys()) return;
        Show();
        nextTime = Time.Now + 0.2f;
    }

    protected override void Update()
    {
        if (isKey || Time.Now <= nextTime) return;
        if (AllKeys()) Show();
    }

    void Show()
    {
        foreach (var o in showObj) o?.SetActive(true);
        isKey = true;
    }

    bool AllKeys()
    {
        for (int k = 0; k < 4; k++)
            if (player.getKey((int)playerDate.STAGE.ADS, k) != 1) return false;
        return true;
    }
}

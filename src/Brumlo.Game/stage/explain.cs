using System.Globalization;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A hint point: its panel explains something until the robot drives over the point, which
/// records the hint as seen and switches on what the hint introduces.
/// </summary>
public class explain : Behaviour
{
    /// <summary>Switched on when the robot arrives (the next hints, signs, pick-ups ...).</summary>
    public List<GameObject?> showObject = new();
    /// <summary>Also switched on when the robot arrives; the tutorial buttons hand theirs over here.</summary>
    public List<GameObject?> hideObject = new();
    /// <summary>The explanation panel.</summary>
    public GameObject? canvas;
    public Light? light;
    public speaker? speak;
    /// <summary>The hint point's own effect, gone once it is reached.</summary>
    public GameObject? displayParticle;
    /// <summary>The hint's number: the object's name ("0", "1", ...).</summary>
    public int exNum;
    public bool onceFlag;
    public playerDate player => playerDate.Of(World);

    protected override void Start()
    {
        exNum = int.Parse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (player.getKey((int)playerDate.STAGE.TUTO, 0) == 0)
        {
            // The tutorial starts with the robot half drained, so that cleaning up is seen to heal.
            if (exNum == 0) FindWithTag(Tags.MainCamera)?.Send(Msg.Damage, player.getHp() / 2f);
        }
        else closeCanvas();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag || other.GameObject.Tag != Tags.Player) return;
        onceFlag = true;
        player.setExplain(exNum);
        if (light != null) light.Enabled = false;
        speak?.play(false);
        closeCanvas();
        // An entry may be gone already: a panel another hint point took away.
        foreach (var o in showObject) if (o.Alive()) o!.SetActive(true);
        foreach (var o in hideObject) if (o.Alive()) o!.SetActive(true);
        if (displayParticle.Alive()) Destroy(displayParticle!);
    }

    /// <summary>For a close button: takes the panel away.</summary>
    public void closeCanvas()
    {
        if (canvas.Alive()) Destroy(canvas!);
    }
}

using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Shows the menu explanation once, when the robot reaches this spot, to players who have not had
/// it: those without the tutorial's first key, which every later visit has.
/// </summary>
public class tuto_menuExplan : Behaviour
{
    public bool isFirst;
    public bool onceFlag;
    public playerDate player => playerDate.Of(World);
    /// <summary>The explanation panel, placed inactive.</summary>
    public GameObject? canvas;

    protected override void Start()
    {
        if (player.getKey((int)playerDate.STAGE.TUTO, 0) == 1) Destroy(GameObject);
        else isFirst = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag || other.GameObject.Tag != Tags.Player) return;
        onceFlag = true;
        canvas?.SetActive(true);
    }
}

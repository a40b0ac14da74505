using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A trap room: the door shuts behind the robot and the room's enemies wake; clearing them shows the key.</summary>
public class asure_enemyRoom : Behaviour
{
    public int enemyNum;
    /// <summary>The room's enemies, placed inactive.</summary>
    public List<GameObject> enemy = new();
    public GameObject? doorIn;
    public GameObject? doorOut;
    public GameObject? key;
    public bool onceFlag;
    public GameObject? speaker;

    protected override void Start()
    {
        enemyNum = enemy.Count;
        key?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag || other.GameObject.Tag != Tags.Player) return;
        onceFlag = true;
        doorIn?.SetActive(true);
        if (speaker != null)
        {
            speaker.Send(Msg.Play, true);
            Invoke(nameof(showEnemy), 1.5f);
        }
        else showEnemy();
    }

    public void showEnemy()
    {
        foreach (var e in enemy)
        {
            if (!e.Alive()) continue;
            e.SetActive(true);
            e.Send(Msg.ChangeMove, true);
            e.Send(Msg.SetGameManager, GameObject);
        }
    }

    /// <summary>An enemy that left the level cannot be beaten any more: it leaves the room as a kill would.</summary>
    public void enemyGone() => enemyDestroy();

    public void enemyDestroy()
    {
        enemyNum--;
        if (enemyNum > 0) return;
        key?.SetActive(true);
        Destroy(GameObject);
    }
}

using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The tutorial's enemy room: after the second of its enemies is destroyed the door goes and the key shows.</summary>
public class tuto_enemy : Behaviour
{
    /// <summary>The key to reveal, placed inactive.</summary>
    public GameObject? key;
    public GameObject? door;
    public List<GameObject?> enemy = new();
    public int breakCnt;

    protected override void Start()
    {
        foreach (var e in enemy)
            if (e.Alive()) e!.Send(Msg.SetGameManager, GameObject);
    }

    /// <summary>An enemy that left the level cannot be beaten any more: the room opens as if it had been.</summary>
    public void enemyGone() => enemyDestroy();

    public void enemyDestroy()
    {
        // Enemies taken down with the scene report too; that is no win.
        if (World!.SceneUnloading) return;
        breakCnt++;
        if (breakCnt != 2) return;
        if (door.Alive()) Destroy(door!);
        key?.SetActive(true);
    }
}

using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The gunship stage's director: the battle director's waves in a room 12 units lower, plus the
/// gunship, tougher bosses, a harder-hit robot, and a key with a chain of explosions for the wreck.
/// </summary>
public class gameManeHeri : gameController
{
    /// <summary>The gunship standing in the scene.</summary>
    public GameObject? ah64;
    /// <summary>Explosion for the gunship's wreck.</summary>
    public GameObject? explo;

    protected override int StageId => (int)playerDate.STAGE.HERI;
    protected override float EnemyY => -12.05f;
    protected override float FurnitureY => -12f;

    protected override void Start()
    {
        ah64?.Send(Msg.SetGameManager, GameObject);
        base.Start();
        Invoke(nameof(setArm), 0.2f);
    }

    public void setArm() => FindWithTag(Tags.MainCamera)?.Send(Msg.SetArmor, 1.25f);

    protected override void OnBossSpawned(GameObject boss) => boss.Send(Msg.SetHp, 1.2f);

    protected override void AfterBossKill()
    {
        switch (keyCnt)
        {
            case 0: getKey(); break;
            case 1: if (breakBossCnt == 3) getKey(); break;
            case 2: if (breakBossCnt == 6) getKey(); break;
            case 3:
                if (breakBossCnt == 19)
                {
                    getKey();
                    if (ah64.Alive()) ah64!.Send(Msg.ChangeStatus);
                }
                break;
        }
    }

    public void ahDestroy(Vector3 pos)
    {
        getKey();
        StartCoroutine(ah64Exp(pos));
    }

    IEnumerator ah64Exp(Vector3 pos)
    {
        for (int i = 0; i < 5; i++)
        {
            if (explo != null)
            {
                float x = Random.U(-1f, 1f), y = Random.U(-1f, 1f), z = Random.U(-1f, 1f);
                var e = Instantiate(explo, pos + new Vector3(x, y, z), explo.Transform.LocalRotation);
                e.Transform.LocalScale = new Vector3(1.1f);
            }
            yield return new WaitForSeconds(Random.U(0.25f, 0.7f));
        }
    }
}

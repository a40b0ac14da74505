using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The battle director: waves of enemies that grow with kills, a boss wave after every tenth
/// kill, furniture dropped into the room, keys for boss kills and the battle record.
/// </summary>
public class gameController : Behaviour
{
    public GameObject? key;
    public Transform? keyLabelTrs;
    public GameObject? runbaEnemy;
    public GameObject? doroneEnemy;
    public GameObject? miniGantu;
    public GameObject? gantuBoss;
    public GameObject? takyaku;
    public GameObject? takyakuBoss;
    public GameObject? bossDrone;
    public float nextEnemyTime;
    public int enemyCnt;
    public float nextKaguTime;
    public GameObject?[] kaguObj = new GameObject?[16];
    public GameObject? kagu0, kagu1, kagu2, kagu3, kagu4, kagu5, kagu6, kagu7,
        kagu8, kagu9, kagu10, kagu11, kagu12, kagu13, kagu14, kagu15;
    public GameObject? enemyParticle;
    public GameObject? particle;
    public int stage;
    public int breakCnt;
    public bool bossFlag;
    public int bossCnt;
    public int breakBossCnt;
    public int keyCnt;
    public Transform? trs;
    public Transform? playerTrs;
    public bool onceFlag;
    public playerDate player = new();

    static readonly int[] keyAtBossKill = [0, 3, 6, 19, 29];

    protected override void Start()
    {
        nextEnemyTime = 3f;
        enemyCnt = 1;
        nextKaguTime = 2f;
        stage = (int)playerDate.STAGE.BATTLE;
        breakCnt = 0;
        bossFlag = false;
        kaguObj = [kagu0, kagu1, kagu2, kagu3, kagu4, kagu5, kagu6, kagu7, kagu8, kagu9, kagu10, kagu11, kagu12, kagu13, kagu14, kagu15];
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        keyLabelTrs = FindWithTag(Tags.KeyText)?.Transform;
    }

    bool PlayerAlive => playerTrs.Alive();

    protected override void Update()
    {
        float now = Time.Now;
        if (!PlayerAlive && !onceFlag)
        {
            onceFlag = true;
            player.setBattleNum(breakBossCnt + breakCnt);
        }

        if (now > nextEnemyTime)
        {
            if (!PlayerAlive || enemyCnt > 5) return;
            nextEnemyTime = now + 10f;
            if (bossFlag)
            {
                bossCnt = Math.Min(bossCnt + 1, 5);
                for (int i = 0; i < bossCnt; i++)
                {
                    int kind = Random.Range(1, 4);
                    var p = SpawnPoint();
                    Spawn(kind switch { 1 => gantuBoss, 2 => takyakuBoss, _ => bossDrone }, p);
                }
                bossFlag = false;
            }
            else
            {
                int n = WaveSize(breakCnt);
                for (int i = 0; i < n; i++)
                {
                    var p = SpawnPoint();
                    int kind = Random.Range(0, 4);
                    Spawn(kind switch { 0 => runbaEnemy, 1 => doroneEnemy, 2 => takyaku, _ => miniGantu }, p);
                }
            }
        }

        if (now > nextKaguTime)
        {
            nextKaguTime = now + 5 + breakCnt / 5;
            var p = SpawnPoint();
            int i = Random.Range(0, 16);
            var tpl = kaguObj[i];
            if (tpl != null)
            {
                var obj = Instantiate(tpl, p, trs!.Rotation);
                if (PlayerAlive) obj.Transform.LookAt(playerTrs!);
            }
            Effect(particle, p);
        }
    }

    /// <summary>Enemies per ordinary wave for a number of ordinary kills.</summary>
    public static int WaveSize(int kills) => kills <= 2 ? 1 : kills < 18 ? kills / 3 : 5;

    Vector3 SpawnPoint()
    {
        float x = Random.U(-7f, 7f);
        float z = Random.U(-1f, 14f);
        return new Vector3(x, 0f, z);
    }

    void Spawn(GameObject? template, Vector3 p)
    {
        if (template != null)
        {
            var e = Instantiate(template, p, trs!.Rotation);
            if (PlayerAlive) e.Transform.LookAt(playerTrs!);
            e.Send(Msg.ChangeMove, true);
            e.Send(Msg.SetGameManager, GameObject);
        }
        Effect(enemyParticle, p);
        enemyCnt++;
    }

    void Effect(GameObject? template, Vector3 p)
    {
        if (template == null) return;
        var fx = Instantiate(template, p - new Vector3(0f, 0.086f, 0f), template.Transform.LocalRotation);
        Destroy(fx, 0.5f);
    }

    public void enemyDestroy()
    {
        enemyCnt--;
        breakCnt++;
        if (breakCnt % 10 == 0) bossFlag = true;
        nextEnemyTime = Time.Now + 1f;
    }

    public void bossDestroy()
    {
        enemyCnt--;
        breakBossCnt++;
        if (keyCnt >= keyAtBossKill.Length) return;
        int due = keyAtBossKill[keyCnt];
        if (due == 0 || breakBossCnt == due) getKey();
    }

    void getKey()
    {
        if (!PlayerAlive || key == null) return;
        var k = Instantiate(key, playerTrs!.Position, key.Transform.LocalRotation);
        var kb = k.GetComponent<Game.key>();
        if (kb != null)
        {
            kb.keyLabelTrs = keyLabelTrs;
            kb.stage = 3;
            kb.num = keyCnt;
        }
        keyCnt++;
    }
}

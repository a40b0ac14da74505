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
    [State] public float nextEnemyTime;
    [State] public int enemyCnt;
    [State] public float nextKaguTime;
    public GameObject?[] kaguObj = new GameObject?[16];
    public GameObject? kagu0, kagu1, kagu2, kagu3, kagu4, kagu5, kagu6, kagu7,
        kagu8, kagu9, kagu10, kagu11, kagu12, kagu13, kagu14, kagu15;
    public GameObject? enemyParticle;
    public GameObject? particle;
    public int stage;
    [State] public int breakCnt;
    [State] public bool bossFlag;
    [State] public int bossCnt;
    [State] public int breakBossCnt;
    [State] public int keyCnt;
    public Transform? trs;
    public Transform? playerTrs;
    public bool onceFlag;
    public playerDate player => playerDate.Of(World);

    static readonly int[] keyAtBossKill = [0, 3, 6, 19, 29];

    /// <summary>The stage whose keys this director awards.</summary>
    protected virtual int StageId => (int)playerDate.STAGE.BATTLE;
    /// <summary>Floor heights of enemy spawns and furniture drops.</summary>
    protected virtual float EnemyY => 0f;
    protected virtual float FurnitureY => 0f;

    protected enum SpawnKind { Boss, Enemy, Furniture }

    /// <summary>Where the spawn effect appears for a spawn at <paramref name="p"/>: just below it, on every floor.</summary>
    static Vector3 EffectAt(Vector3 p, SpawnKind kind) => p - new Vector3(0f, 0.086f, 0f);

    /// <summary>Extra hand-over for a spawned boss (after "changeMove" and "setGameManager").</summary>
    protected virtual void OnBossSpawned(GameObject boss) { }

    protected override void Start()
    {
        nextEnemyTime = 3f;
        enemyCnt = 1;
        nextKaguTime = 2f;
        stage = StageId;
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
                    var p = SpawnPoint(EnemyY);
                    Spawn(kind switch { 1 => gantuBoss, 2 => takyakuBoss, _ => bossDrone }, p, SpawnKind.Boss);
                }
                bossFlag = false;
            }
            else
            {
                int n = WaveSize(breakCnt);
                for (int i = 0; i < n; i++)
                {
                    var p = SpawnPoint(EnemyY);
                    int kind = Random.Range(0, 4);
                    Spawn(kind switch { 0 => runbaEnemy, 1 => doroneEnemy, 2 => takyaku, _ => miniGantu }, p, SpawnKind.Enemy);
                }
            }
        }

        if (now > nextKaguTime)
        {
            nextKaguTime = now + 5 + breakCnt / 5;
            var p = SpawnPoint(FurnitureY);
            int i = Random.Range(0, 16);
            var tpl = kaguObj[i];
            if (tpl != null)
            {
                var obj = SpawnPooled(tpl, p, trs!.Rotation);
                if (PlayerAlive) obj.Transform.LookAt(playerTrs!);
            }
            Effect(particle, EffectAt(p, SpawnKind.Furniture));
        }
    }

    /// <summary>Enemies per ordinary wave for a number of ordinary kills.</summary>
    public static int WaveSize(int kills) => kills <= 2 ? 1 : kills < 18 ? kills / 3 : 5;

    Vector3 SpawnPoint(float y)
    {
        float x = Random.U(-7f, 7f);
        float z = Random.U(-1f, 14f);
        return new Vector3(x, y, z);
    }

    void Spawn(GameObject? template, Vector3 p, SpawnKind kind)
    {
        if (template != null)
        {
            // Enemies and furniture come from the pool: what holds one (the lock-on, a rocket, the drone,
            // the camera's see-through) checks its life, and the director only counts them.
            var e = SpawnPooled(template, p, trs!.Rotation);
            if (PlayerAlive) e.Transform.LookAt(playerTrs!);
            e.Send(Msg.ChangeMove, true);
            e.Send(Msg.SetGameManager, GameObject);
            if (kind == SpawnKind.Boss) OnBossSpawned(e);
        }
        Effect(enemyParticle, EffectAt(p, kind));
        enemyCnt++;
    }

    void Effect(GameObject? template, Vector3 at)
    {
        if (template == null) return;
        Destroy(SpawnPooled(template, at, template.Transform.LocalRotation), 0.5f);
    }

    public void enemyDestroy()
    {
        enemyCnt--;
        breakCnt++;
        if (breakCnt % 10 == 0) bossFlag = true;
        nextEnemyTime = Time.Now + 1f;
    }

    /// <summary>An enemy escaped the room: it no longer holds back the next wave, and it is no kill.</summary>
    public void enemyGone() => enemyCnt--;

    public void bossDestroy()
    {
        enemyCnt--;
        breakBossCnt++;
        AfterBossKill();
    }

    /// <summary>The key table: keys with the 1st, 3rd, 6th, 19th and 29th boss destroyed.</summary>
    protected virtual void AfterBossKill()
    {
        if (keyCnt >= keyAtBossKill.Length) return;
        int due = keyAtBossKill[keyCnt];
        if (due == 0 || breakBossCnt == due) getKey();
    }

    protected void getKey()
    {
        if (!PlayerAlive || key == null) return;
        var k = Instantiate(key, playerTrs!.Position, key.Transform.LocalRotation);
        var kb = k.GetComponent<Game.key>();
        if (kb != null)
        {
            kb.keyLabelTrs = keyLabelTrs;
            kb.stage = StageId;
            kb.num = keyCnt;
        }
        keyCnt++;
    }
}

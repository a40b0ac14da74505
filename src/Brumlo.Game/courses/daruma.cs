using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The daruma tower: built when the robot first comes near; each switch press must match the
/// colour of the bottom block, which is then knocked out sideways. Ten matches free the head and
/// show the key and the battery; one mistake scatters the tower and drops the course floor.
/// </summary>
public class daruma : PrizedCourse
{
    /// <summary>The course has ended (solved or failed): presses are ignored.</summary>
    public bool isKey;
    /// <summary>0: block of the red switch's colour, 1: block of the other colour, 2: the head.</summary>
    public List<GameObject> blocks = new();
    /// <summary>The spawned blocks, bottom (0) to head (10).</summary>
    public GameObject?[] blockObj = new GameObject?[11];
    /// <summary>Colour of each block, 0 or 1.</summary>
    public int[] knd = new int[10];
    /// <summary>Blocks knocked out so far; the index of the bottom block.</summary>
    public int cnt;
    /// <summary>Floor pieces that fall away on failure, in order.</summary>
    public List<GameObject> stage = new();
    public AudioSource? audioSc;
    /// <summary>0: knock-out on red, 1: knock-out on the other switch, 2: solved, 3: failed.</summary>
    public List<AudioClip> blockClip = new();
    /// <summary>0: after 2 blocks, 1: after 5, 2: after 8.</summary>
    public List<AudioClip> voiceClip = new();

    public static readonly Vector3 Base = new(0.04f, 5f, 11.46f);

    protected override void Awake()
    {
        audioSc = GetComponent<AudioSource>();
        hidePrize();
    }

    protected override IEnumerator setBlock()
    {
        if (blocks.Count < 3) { Log.Error($"daruma '{GameObject.Path}': needs three block templates, has {blocks.Count}"); yield break; }
        for (int n = 0; n < 10; n++)
        {
            knd[n] = Random.Range(0, 2);
            var t = blocks[knd[n]];
            var b = Instantiate(t, Base + new Vector3(0f, n, 0f), t.Transform.Rotation);
            b.Name = n.ToString();
            b.Transform.SetParent(Transform, true);
            blockObj[n] = b;
            yield return new WaitForSeconds(0.04f);
        }
        var head = Instantiate(blocks[2], Base + new Vector3(0f, 10f, 0f), blocks[2].Transform.Rotation);
        head.Transform.SetParent(Transform, true);
        blockObj[10] = head;
    }

    public void onSwitch(bool isRed)
    {
        if (isKey) return;
        // A press before the bottom block exists (tower not built yet) counts for nothing.
        if (cnt >= 10 || !blockObj[cnt].Alive()) return;
        if (knd[cnt] == (isRed ? 0 : 1))
        {
            var rb = Release(blockObj[cnt]);
            rb?.AddForce(Transform.Right * (isRed ? -50f : 50f), ForceMode.VelocityChange);
            CourseFloor.PlayOnce(audioSc, blockClip, isRed ? 0 : 1);
            cnt++;
            // The blocks above rest, and resting bodies fall asleep: wake them so the tower drops.
            for (int n = cnt; n < 10; n++)
                if (blockObj[n].Alive()) blockObj[n]!.GetComponent<Rigidbody>()?.WakeUp();
        }
        else
        {
            isKey = true;
            CourseFloor.PlayOnce(audioSc, blockClip, 3);
            foreach (var b in blockObj)
            {
                if (!b.Alive()) continue;
                var dir = new Vector3(Random.U(-1f, 1f), Random.U(0.5f, 1f), Random.U(-1f, 1f));
                Release(b)?.AddForce(Vector3.Normalize(dir) * 5f, ForceMode.VelocityChange);
            }
            StartCoroutine(nameof(failEnd));
        }
        if (cnt == 2) CourseFloor.PlayOnce(audioSc, voiceClip, 0);
        else if (cnt == 5) CourseFloor.PlayOnce(audioSc, voiceClip, 1);
        else if (cnt == 8) CourseFloor.PlayOnce(audioSc, voiceClip, 2);
        if (cnt >= 10)
        {
            isKey = true;
            CourseFloor.PlayOnce(audioSc, blockClip, 2);
            Release(blockObj[10]);
            revealPrize();
        }
    }

    static Rigidbody? Release(GameObject? block)
    {
        var rb = block.Alive() ? block!.GetComponent<Rigidbody>() : null;
        if (rb == null) return null;
        rb.Constraints = RigidbodyConstraints.None;
        rb.WakeUp();
        return rb;
    }

    IEnumerator failEnd()
    {
        yield return new WaitForSeconds(0.5f);
        foreach (var piece in stage)
        {
            if (piece.Alive()) CourseFloor.Drop(piece);
            yield return new WaitForSeconds(0.25f);
        }
    }
}

using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The number-block course: nine blocks showing 0 to 8 in a random order spin into a 3 × 3 wall;
/// hitting 0 hides the other numbers, and they must be hit in ascending order. All nine show the
/// key and the battery; a wrong one drops the blocks and the course floor.
/// </summary>
public class touch : PrizedCourse
{
    /// <summary>Template of a number block (with a <see cref="touchBlock"/>; its renderer's second material shows the number).</summary>
    public GameObject? block;
    /// <summary>The number pictures 0 to 8; made in code when the scene gives none.</summary>
    public List<Texture> tex = new();
    /// <summary>The picture of a hidden number; made in code when the scene gives none.</summary>
    public Texture? blankTex;
    /// <summary>Floor pieces that fall away on failure, in order.</summary>
    public List<GameObject> stageObj = new();
    /// <summary>The number to hit next.</summary>
    public int cnt;
    /// <summary>The number shown by block n.</summary>
    public int[] knd = new int[9];
    public GameObject?[] blockObj = new GameObject?[9];
    /// <summary>The course has ended (solved or failed).</summary>
    public bool isKey;
    public AudioSource? audioSc;
    /// <summary>Played for a correct hit of number 0 to 8.</summary>
    public List<AudioClip> soundClip = new();
    /// <summary>0: blocks appear, 1: failure, 2: success.</summary>
    public List<AudioClip> effectClip = new();

    public static readonly Vector3 Base = new(1f, 0.5f, -12f);

    protected override void Awake()
    {
        var left = Enumerable.Range(0, 9).ToList();
        for (int n = 0; n < 9; n++)
        {
            int p = Random.Range(0, left.Count);
            knd[n] = left[p];
            left.RemoveAt(p);
        }
        audioSc = GetComponent<AudioSource>();
        for (int i = tex.Count; i < 9; i++) tex.Add(NumberPictures.Digit(i));
        blankTex ??= NumberPictures.Blank();
        hidePrize();
    }

    protected override IEnumerator setBlock()
    {
        if (block == null) { Log.Error($"touch '{GameObject.Path}': no block template"); yield break; }
        CourseFloor.PlayOnce(audioSc, effectClip, 0);
        for (int n = 0; n < 9; n++)
        {
            var b = Instantiate(block, Base + new Vector3(-(n % 3), n / 3, 0f), block.Transform.Rotation);
            b.Name = knd[n].ToString();
            b.Transform.SetParent(Transform, true);
            b.Send(Msg.ShowNumber);
            SetPicture(b, tex[knd[n]]);
            blockObj[n] = b;
            yield return new WaitForSeconds(0.04f);
        }
    }

    public void check(int val)
    {
        if (isKey) return;
        if (val != cnt)
        {
            isKey = true;
            CourseFloor.PlayOnce(audioSc, effectClip, 1);
            DropBlocks();
            StartCoroutine(nameof(failBlock));
            return;
        }
        for (int n = 0; n < 9; n++)
        {
            var b = blockObj[n];
            if (!b.Alive()) continue;
            if (val == 0)
            {
                b!.Send(Msg.ShowNumber);
                if (knd[n] != 0) SetPicture(b, blankTex);
            }
            else if (knd[n] == cnt)
            {
                b!.Send(Msg.ShowNumber);
                SetPicture(b, tex[cnt]);
            }
        }
        CourseFloor.PlayOnce(audioSc, soundClip, cnt);
        cnt++;
        if (val == 8)
        {
            Invoke(nameof(trueEnd), 1f);
            DropBlocks();
            isKey = true;
            revealPrize();
        }
    }

    public void trueEnd() => CourseFloor.PlayOnce(audioSc, effectClip, 2);

    void DropBlocks()
    {
        foreach (var b in blockObj)
            if (b.Alive()) CourseFloor.Fall(b!);
    }

    /// <summary>The number picture of a block: the main texture of its renderer's second material.</summary>
    public static void SetPicture(GameObject b, Texture? picture)
    {
        foreach (var r in b.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.SharedMaterials.Length < 2) continue;
            r.Materials[1].MainTexture = picture;
            return;
        }
    }

    /// <summary>The picture a block shows now.</summary>
    public static Texture? Picture(GameObject b)
    {
        foreach (var r in b.GetComponentsInChildren<MeshRenderer>(true))
            if (r.SharedMaterials.Length >= 2) return r.SharedMaterials[1].MainTexture;
        return null;
    }

    IEnumerator failBlock()
    {
        yield return new WaitForSeconds(0.5f);
        foreach (var piece in stageObj)
        {
            if (piece.Alive()) CourseFloor.Drop(piece);
            yield return new WaitForSeconds(0.25f);
        }
    }
}

using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The white-line course: fifteen rows of four tiles drop into place, one black tile per row;
/// the robot crosses by touching the black tiles row by row. Reaching the last row shows the key
/// and the battery.
/// </summary>
public class whiteLine : PrizedCourse
{
    /// <summary>The course has been solved.</summary>
    public bool isKey;
    /// <summary>0: black tile, 1: white tile (each with a <see cref="whiteLineBlock"/>).</summary>
    public List<GameObject> blocks = new();
    public Transform? trs;
    /// <summary>The row whose black tile is expected next.</summary>
    public int cnt;

    public const int Rows = 15, Columns = 4;

    /// <summary>Where tile (row n, column i) lies once it has dropped.</summary>
    public static Vector3 TilePosition(int n, int i) => new(n, 0f, 0.7f - 0.7f * i);

    protected override void Awake()
    {
        trs = Transform;
        hidePrize();
    }

    protected override IEnumerator setBlock()
    {
        if (blocks.Count < 2) { Log.Error($"whiteLine '{GameObject.Path}': needs a black and a white tile template, has {blocks.Count}"); yield break; }
        for (int n = 0; n < Rows; n++)
        {
            int black = Random.Range(0, Columns);
            bool even = n % 2 == 0;
            for (int k = 0; k < Columns; k++)
            {
                int i = even ? Columns - 1 - k : k;
                Spawn(n, i, i == black);
                yield return new WaitForSeconds(even ? 0.025f : 0.04f);
            }
        }
    }

    void Spawn(int n, int i, bool black)
    {
        var t = blocks[black ? 0 : 1];
        var tile = Instantiate(t, TilePosition(n, i) + new Vector3(0f, 3f, 0f), t.Transform.Rotation);
        if (black) tile.Name = n.ToString();
        tile.Transform.SetParent(trs, true);
    }

    /// <summary>A black tile of row <paramref name="num"/> was touched: true when it was the row expected next.</summary>
    public bool setCount(int num)
    {
        if (num != cnt) return false;
        cnt = num + 1;
        if (cnt >= Rows && !isKey)
        {
            isKey = true;
            revealPrize();
        }
        return true;
    }
}

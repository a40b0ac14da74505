using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A debris piece: opaque for 30 s, then fades out over a second and is gone.</summary>
public class dest : Behaviour
{
    public Color col;
    public Material? mat;
    public float startTime;

    // At start-up, so a piece whose material is replaced right after creation fades the right one.
    protected override void Start()
    {
        takeMaterial();
        Invoke(nameof(startAlpa), 30f);
    }

    /// <summary>
    /// Switches the piece to an alpha-blended copy of its material. Pieces that start in the same
    /// frame from the same material fade in the same frames with the same alpha, so they share one
    /// copy (a break's pieces all do) instead of one each; a copy no piece wears any more is made
    /// fresh for a later break of the same material.
    /// </summary>
    public void takeMaterial()
    {
        var r = GetComponent<MeshRenderer>();
        var from = r?.SharedMaterial;
        if (r == null || from == null) return;
        var m = World!.Service<FadingLooks>().Join(from, World.Clock.Frame);
        r.SharedMaterial = m;
        mat = m;
        col = m.Color;
    }

    protected override void OnDestroy()
    {
        if (mat != null) World?.Service<FadingLooks>().Leave(mat);
        mat = null;
    }

    /// <summary>The fading copies: this frame's by the material they come from, and how many pieces wear each.</summary>
    sealed class FadingLooks
    {
        sealed class Look(Material made, Material from)
        {
            public readonly Material Made = made, From = from;
            public int Wearers;
        }

        long frame = -1;
        readonly Dictionary<Material, Look> thisFrame = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<Material, Look> worn = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<Material, Stack<Look>> spare = new(ReferenceEqualityComparer.Instance);
        const int SparePerMaterial = 16;

        public Material Join(Material from, long now)
        {
            if (frame != now) { frame = now; thisFrame.Clear(); }
            if (!thisFrame.TryGetValue(from, out var look))
            {
                if (spare.TryGetValue(from, out var kept) && kept.Count > 0)
                {
                    look = kept.Pop();
                    look.Made.Color = from.Color; // the fade changed only the colour's alpha
                }
                else look = new Look(Made(from), from);
                thisFrame[from] = look;
                worn[look.Made] = look;
            }
            look.Wearers++;
            return look.Made;
        }

        public void Leave(Material made)
        {
            if (!worn.TryGetValue(made, out var look) || --look.Wearers > 0) return;
            worn.Remove(made);
            if (thisFrame.TryGetValue(look.From, out var now) && now == look) thisFrame.Remove(look.From);
            if (!spare.TryGetValue(look.From, out var kept)) spare[look.From] = kept = new Stack<Look>();
            if (kept.Count < SparePerMaterial) kept.Push(look);
        }

        static Material Made(Material from)
        {
            var m = from.Instance();
            m.SetOverrideTag("RenderType", "Transparent");
            m.SetInt("_SrcBlend", 5);
            m.SetInt("_DstBlend", 10);
            m.SetInt("_ZWrite", 0);
            m.DisableKeyword("_ALPHATEST_ON");
            m.EnableKeyword("_ALPHABLEND_ON");
            m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
            m.RenderQueue = 3000;
            return m;
        }
    }

    public void startAlpa()
    {
        startTime = Time.Now;
        StartCoroutine(nameof(alpha));
    }

    IEnumerator alpha()
    {
        while (true)
        {
            if (col.A <= 0f)
            {
                Destroy(GameObject);
                yield break;
            }
            col = new Color(col.R, col.G, col.B, 1f - (Time.Now - startTime));
            mat?.SetColor("_Color", col);
            yield return null;
        }
    }
}

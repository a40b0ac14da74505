using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Pictures of the weapons for the weapon ring: each weapon's own model is photographed once,
/// when the play screen starts, by a camera of its own in an empty spot above the stage, and the
/// picture goes onto the ring's entry as its icon ("icon", under the entry's name). The weapon
/// ring shows whether the weapon is equipped, owned or locked on the disc, the icon and its lock:
/// a locked weapon shows a pale shape of its picture (<see cref="shapes"/>), light on the dark disc.
/// The pictures are kept by the world, so only the first play scene of a run takes them (about
/// 150 ms of its start in software drawing).
/// </summary>
public sealed class weaponIcons : Behaviour
{
    /// <summary>Pictures taken so far, by model name and size.</summary>
    sealed class Album { public readonly Dictionary<(string, int), (Texture2D Picture, Texture2D Shape)> pictures = new(); }

    /// <summary>The ring (its direct children are the entries, weapon 0 first).</summary>
    public GameObject? menu;
    /// <summary>The weapons' display models, weapon 0 first.</summary>
    public List<GameObject> models = new();
    /// <summary>Side of each picture in pixels.</summary>
    public int size = 128;
    /// <summary>Layer the photographs are taken on: nothing else of the stage is drawn into them.</summary>
    public int layer = 30;

    /// <summary>Where the photographs are taken, far from anything of a stage (each model 40 apart).</summary>
    static readonly Vector3 studio = new(0f, 900f, 0f);

    /// <summary>The pictures, weapon 0 first (null where there is no model).</summary>
    public Texture2D?[] pictures = [];
    /// <summary>The pale shape of each picture that stands for a weapon not bought yet.</summary>
    public Texture2D?[] shapes = [];
    Sprite?[] pictureSprites = [], shapeSprites = [];

    /// <summary>What an entry shows: the weapon's picture once owned, its pale shape until then (null without a picture).</summary>
    public Sprite? look(int weapon, bool owned)
    {
        var sprites = owned ? pictureSprites : shapeSprites;
        return (uint)weapon < (uint)sprites.Length ? sprites[weapon] : null;
    }

    protected override void Start()
    {
        if (menu == null) return;
        int n = Math.Min(menu.Transform.ChildCount, models.Count);
        pictures = new Texture2D?[n];
        shapes = new Texture2D?[n];
        pictureSprites = new Sprite?[n];
        shapeSprites = new Sprite?[n];
        for (int i = 0; i < n; i++)
        {
            var model = models[i];
            if (model == null) continue;
            var album = World!.Service<Album>().pictures;
            var key = (model.Name, size);
            if (!album.TryGetValue(key, out var taken))
            {
                var pic = photograph(model, studio + new Vector3(40f * i, 0f, 0f));
                if (pic == null) continue;
                album[key] = taken = (pic, shape(pic));
            }
            (pictures[i], shapes[i]) = taken;
            pictureSprites[i] = Sprite.Whole(taken.Picture);
            shapeSprites[i] = Sprite.Whole(taken.Shape);
            var entry = menu.Transform.GetChild(i).GameObject;
            var icon = entry.Transform.Find("icon")?.GameObject.GetComponent<Image>();
            if (icon != null) icon.Sprite = pictureSprites[i];
        }
    }

    /// <summary>
    /// The model on a background once white and once black: where the two agree the model covers
    /// the pixel, where they differ by the whole gap it is background, so the picture's alpha
    /// comes out right whatever the drawing does to colours (grading, tone mapping).
    /// </summary>
    Texture2D? photograph(GameObject? model, Vector3 spot)
    {
        if (model == null) return null;
        var gfx = World!.Graphics;
        var shot = Instantiate(model, spot, Quaternion.Identity);
        setLayer(shot.Transform, layer);
        var box = bounds(shot.Transform);
        var rig = new GameObject("weapon photograph") { Layer = layer };
        var cam = rig.AddComponent<Camera>();
        World.Add(rig);
        try
        {
            if (box is not { } b) return null;
            cam.Enabled = false;
            cam.CullingMask = 1 << layer;
            cam.FieldOfView = 30f;
            cam.BackgroundGradient = 0f;
            float radius = MathF.Max(0.01f, b.Extents.Length());
            float distance = radius / MathF.Sin(cam.FieldOfView * 0.5f * MathF.PI / 180f) * 1.02f;
            cam.Near = distance * 0.05f;
            cam.Far = distance * 4f;
            // From the weapon's left, a little ahead and above: its muzzle points across the picture.
            var look = Vector3.Normalize(new Vector3(-1f, 0.45f, 0.35f));
            rig.Transform.Position = b.Center + look * distance;
            rig.Transform.LookAt(b.Center);

            cam.ClearColor = Color.White;
            var light = gfx.Capture(cam, size, size);
            cam.ClearColor = Color.Black;
            var dark = gfx.Capture(cam, size, size);
            return matte(light, dark);
        }
        finally
        {
            // Gone only at the frame's end: out of the next photographs meanwhile.
            shot.SetActive(false);
            Destroy(shot);
            Destroy(rig);
        }
    }

    /// <summary>Alpha from the difference of the two backgrounds; colour from the dark one.</summary>
    public static Texture2D matte(Texture2D onWhite, Texture2D onBlack)
    {
        var w = onWhite.Pixels; var k = onBlack.Pixels;
        var outPic = new Texture2D(onWhite.Width, onWhite.Height);
        var o = outPic.Pixels;
        // The backgrounds as drawn, from a corner, which the model never fills.
        float gap = MathF.Max(1f, (w[0] + w[1] + w[2]) - (float)(k[0] + k[1] + k[2]));
        for (int i = 0; i < o.Length; i += 4)
        {
            float d = (w[i] + w[i + 1] + w[i + 2]) - (float)(k[i] + k[i + 1] + k[i + 2]);
            float a = Math.Clamp(1f - d / gap, 0f, 1f);
            if (a <= 0.02f) { o[i] = o[i + 1] = o[i + 2] = o[i + 3] = 0; continue; }
            // On black a pixel is colour × alpha: divide it back out.
            o[i] = (byte)Math.Min(255f, k[i] / a);
            o[i + 1] = (byte)Math.Min(255f, k[i + 1] / a);
            o[i + 2] = (byte)Math.Min(255f, k[i + 2] / a);
            o[i + 3] = (byte)(a * 255f + 0.5f);
        }
        outPic.Apply();
        return outPic;
    }

    /// <summary>
    /// The picture's outline in a pale blue-grey, its own light and shade kept faintly so the
    /// weapon's parts still show: what a locked entry shows on its dark disc.
    /// </summary>
    public static Texture2D shape(Texture2D picture)
    {
        var src = picture.Pixels;
        var outPic = new Texture2D(picture.Width, picture.Height);
        var o = outPic.Pixels;
        for (int i = 0; i < o.Length; i += 4)
        {
            float lum = (src[i] * 0.3f + src[i + 1] * 0.59f + src[i + 2] * 0.11f) / 255f;
            float k = 0.66f + 0.3f * lum;
            o[i] = (byte)(k * 226f); o[i + 1] = (byte)(k * 234f); o[i + 2] = (byte)(k * 245f);
            o[i + 3] = src[i + 3];
        }
        outPic.Apply();
        return outPic;
    }

    static void setLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) setLayer(t.GetChild(i), layer);
    }

    static Bounds? bounds(Transform root)
    {
        Bounds? all = null;
        foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>())
        {
            var b = r.Bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all;
    }
}

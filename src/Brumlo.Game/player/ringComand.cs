using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A radial menu: its direct children are buttons fanned out around the centre. Opening makes
/// them spiral in from afar while turning through 90°, closing spirals them out again.
/// </summary>
public sealed class ringComand : Behaviour
{
    public float radius = 100f;
    public float offsetAngle;
    public float max = 500f;
    public float animTime = 0.25f;
    public Image? img;
    public bool activeFlag;
    bool layoutDirty = true;
    int laidOutChildren = -1;

    /// <summary>Where child <paramref name="i"/> of <paramref name="n"/> sits, in interface units from the centre.</summary>
    public static Vector2 place(int i, int n, float offsetAngle, float rad, float off = 0f)
    {
        int s = 360 / n; // whole degrees, as laid out since the first version
        float a = (offsetAngle - s * i + off) * MathX.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
    }

    protected override void Start()
    {
        img = GetComponent<Image>();
        if (img != null) img.Color = Color.Clear;
    }

    protected override void OnEnable()
    {
        activeFlag = true;
        layoutDirty = true;
        StartCoroutine(nameof(rotation), true);
    }

    public void hideMenu() => StartCoroutine(nameof(rotation), false);

    public void Arrange(float rad)
    {
        int n = Transform.ChildCount;
        for (int i = 0; i < n; i++) setPos(i, place(i, n, offsetAngle, rad));
    }

    void setPos(int i, Vector2 p)
    {
        var c = Transform.GetChild(i);
        var rt = c.GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = p;
        else c.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    IEnumerator rotation(bool isShow)
    {
        float endTime = Time.Now + animTime;
        float off = 0f;
        float del = 90f / animTime;
        // The buttons fly in from no farther than the screen's edge, so none is drawn off screen.
        float far = MathF.Max(radius, MathF.Min(max, fitRadius()));
        float delRad = (far - radius) / animTime;
        float rad = far;
        if (!isShow)
        {
            rad = radius;
            if (img != null) img.Color = Color.Clear;
        }
        while (Time.Now < endTime)
        {
            float dt = Time.FrameDelta;
            if (isShow)
            {
                rad -= delRad * dt;
                off += del * dt;
                if (rad < radius) break;
            }
            else
            {
                rad += delRad * dt;
                off -= del * dt;
                if (rad > far) break;
            }
            int n = Transform.ChildCount;
            for (int i = 0; i < n; i++) setPos(i, place(i, n, offsetAngle, rad, off + 270f));
            yield return null;
        }
        activeFlag = false;
        if (isShow)
        {
            Arrange(radius);
            if (img != null) img.Color = new Color(0f, 0f, 0f, 0.4f);
        }
        else GameObject.SetActive(false);
    }

    float fitRadius()
    {
        var ui = World!.Ui;
        float scale = GameObject.GetComponentInParent<Canvas>()?.Scale ?? 1f;
        float button = 0f;
        for (int i = 0; i < Transform.ChildCount; i++)
            button = MathF.Max(button, ui.LocalRect(Transform.GetChild(i)).Width);
        return MathF.Min(ui.ScreenWidth, ui.ScreenHeight) / 2f / scale - button / 2f;
    }

    /// <summary>The layout pass: runs when the menu was enabled or its buttons changed.</summary>
    protected override void OnLayout()
    {
        if (Transform.ChildCount != laidOutChildren) layoutDirty = true;
        if (!layoutDirty) return;
        layoutDirty = false;
        laidOutChildren = Transform.ChildCount;
        if (!activeFlag) Arrange(radius);
        activeFlag = false;
    }
}

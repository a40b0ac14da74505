using System.Collections;
using System.Globalization;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The loading scene's controller: loads the scene named by <see cref="Handoff.String"/> in the
/// background, counts the shown progress up no faster than the real load and slides itself from
/// x = −1 to +1 through the dust pieces, then lets the loaded scene replace this one.
/// </summary>
public sealed class loading : Behaviour
{
    /// <summary>What the scenes of a run hand to each other; it lives as long as the world.</summary>
    public sealed class Handoff
    {
        /// <summary>The scene the next loading scene loads; kept across scenes, never cleared.</summary>
        public string? String;
        /// <summary>The scene the stage select was showing when it last handed off.</summary>
        public string? oldScene;
    }

    /// <summary>The hand-offs of <paramref name="world"/>'s run.</summary>
    public static Handoff Of(World world) => world.Service<Handoff>();

    public const float ProgressRate = 0.7f;
    public const float SettleTime = 0.25f;

    static readonly string[] hints =
    [
        "ヒント:ボタンを押したままスワイプで、アクションしながら方向転換できます",
        "ヒント:ステージに隠された電池を取ると、体力の上限が増えます",
        "ヒント:ゴミをたくさん集めてコインをゲット、新しい武器が買えます",
        "ヒント:今はとれなくても特定の装備でとれるカギもあります",
        "ヒント:メニューボタンからいつでもステージ選択画面にもどれます",
        "Tips:Swipe while holding the button to change direction while taking action",
        "Tips:Taking the battery hidden on the stage increases HP limit",
        "Tips:Collect lots of trash, get coins and buy new weapons",
        "Tips:Some keys you cannot reach yet can be taken with the right equipment",
        "Tips:Can go to the stage selection at any time from the menu button",
    ];

    public static IReadOnlyList<string> Hints => hints;

    public Label? loadingText;
    public Label? hintText;
    public SceneLoad? async;
    /// <summary>Shown progress, 0 to 1.</summary>
    public float preg;
    /// <summary>Dust burst spawned where the controller hits a dust piece.</summary>
    public GameObject? particle;

    protected override void Start()
    {
        var dust = Find(Names.Dust);
        if (dust != null)
            foreach (var piece in dust.Transform.Children)
            {
                float r = Random.U(0f, 1f), g = Random.U(0f, 1f), b = Random.U(0f, 1f);
                var rend = piece.GameObject.GetComponent<Renderer>();
                if (rend?.Material is { } m) m.Color = new Color(r, g, b, 1f);
            }
        if (hintText != null) hintText.Text = getHint();
        var next = Of(World!);
        if (string.IsNullOrEmpty(next.String)) next.String = SceneNames.Title;
        async = World!.Scenes.LoadAsync(next.String);
        async.AllowActivation = false;
        preg = 0f;
        Time.Scale = 1f;
        Time.FixedDelta = 0.02f;
        StartCoroutine(nameof(move));
    }

    public string getHint()
    {
        int r = Random.Range(0, 5);
        return GameLanguage.IsJapanese ? hints[r] : hints[r + 5];
    }

    public static string ProgressText(float preg) =>
        "Now Loading " + MathF.Round(preg * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";

    int shownPercent = -1;

    IEnumerator move()
    {
        yield return new WaitForSeconds(SettleTime);
        while (preg < 1f)
        {
            preg += Time.Delta * ProgressRate;
            float p = async!.Progress;
            if (preg > p && p < 0.9f) preg = p;
            else if (preg > 1f) preg = 1f;
            // Written when the shown percent changes, not as a new string every frame.
            int percent = (int)MathF.Round(preg * 100f, MidpointRounding.AwayFromZero);
            if (loadingText != null && percent != shownPercent) { shownPercent = percent; loadingText.Text = ProgressText(preg); }
            var pos = Transform.Position;
            Transform.Position = new Vector3(preg * 2f - 1f, pos.Y, pos.Z);
            yield return null;
        }
        yield return new WaitForSeconds(SettleTime);
        async!.AllowActivation = true;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.GameObject;
        if (other.Name != Names.Dest) return;
        if (particle != null)
        {
            var burst = Instantiate(particle, Transform.TransformPoint(new Vector3(0f, 0.2f, 0f)), Transform.Rotation);
            var ps = burst.GetComponentInChildren<ParticleSystem>();
            if (ps != null && other.GetComponent<Renderer>()?.Material is { } m) ps.StartColor = m.Color;
            Destroy(burst, 0.3f);
        }
        Destroy(other);
    }
}

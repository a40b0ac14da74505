using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The weapon ring from the keyboard, the mouse and a gamepad: the ring's button (Tab, a pad's
/// shoulder) opens it while held and a direction (keys, stick or the mouse moved) picks the entry
/// chosen on release; a short tap of the pad's button or the mouse wheel steps to the next owned
/// weapon without opening it; the number keys 1–0 and minus choose the eleven slots at once.
/// Entries show whether the weapon is equipped, owned or locked, and a locked one says why.
/// </summary>
public sealed class weaponRing : Behaviour
{
    /// <summary>The ring (its direct children are the entries, weapon 0 first).</summary>
    public GameObject? menu;
    /// <summary>A label that shows the highlighted entry and why a locked one cannot be chosen.</summary>
    public Label? info;
    /// <summary>The on-screen button whose keys open the ring.</summary>
    public string ringButton = "btnWeapon";
    /// <summary>A pad's press held longer than this opens the ring; shorter steps to the next weapon.</summary>
    public float holdTime = 0.22f;
    /// <summary>Seconds a message about a locked weapon stays.</summary>
    public float infoTime = 2.5f;

    static readonly Key[] slotKeys = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine, Key.Zero, Key.Minus];

    playerDate player => playerDate.Of(World);
    camControll? play;
    ringComand? ring;
    Button?[] entries = [];
    bool wasOpen, pressing, byPad, openedByHold, openAtPress;
    float pressAt, infoUntil;
    Vector2 mouseAtPress;
    int picked = -1, shown = -2;

    protected override void Start()
    {
        play = World!.FindFirst<camControll>();
        ring = menu?.GetComponent<ringComand>();
        World.Ui.ClaimBinding(ringButton);
        int n = menu?.Transform.ChildCount ?? 0;
        entries = new Button?[n];
        for (int i = 0; i < n; i++)
        {
            var b = menu!.Transform.GetChild(i).GameObject.GetComponent<Button>();
            entries[i] = b;
            int slot = i;
            if (b != null) b.Clicked += () => { if (!owns(slot)) tellLocked(slot); };
        }
        if (info != null) info.Text = "";
        refresh();
    }

    protected override void OnDestroy() => World?.Ui.ReleaseBinding(ringButton);

    bool isOpen => menu != null && menu.ActiveInHierarchy;

    bool owns(int slot) => player.getGuns(slot) != 0 || weaponRack.ownsEvery(World!);

    protected override void Update()
    {
        if (play == null || menu == null || !play.IsAlive) return;
        var input = World!.Input;
        bool open = isOpen;
        if (open != wasOpen) { wasOpen = open; refresh(); shown = -2; }

        for (int k = 0; k < slotKeys.Length && k < entries.Length; k++)
            if (input.GetKeyDown(slotKeys[k])) choose(k);
        if (!open && input.MouseWheel != 0f && !World.Ui.IsOverControl(input.MousePosition)) cycle(input.MouseWheel > 0f ? -1 : 1);

        var sources = bound(input);
        if (!pressing && input.WentDown(sources))
        {
            pressing = true;
            byPad = padWentDown(input, sources);
            pressAt = Time.RealNow;
            mouseAtPress = input.MousePosition;
            picked = -1;
            openAtPress = open;
            openedByHold = false;
            // Keys open at once; a pad's tap is kept for stepping through the weapons.
            if (!open && !byPad) { play.showWeapon(); openedByHold = true; }
        }
        if (pressing && input.IsHeld(sources))
        {
            if (!open && !openedByHold && byPad && Time.RealNow - pressAt >= holdTime) { play.showWeapon(); openedByHold = true; }
            if (open) pickByDirection(input);
        }
        else if (pressing)
        {
            pressing = false;
            if (picked >= 0) choose(picked);
            else if (byPad && !openedByHold && !openAtPress) cycle(1);
            else if (openAtPress && isOpen) menu.Send(Msg.HideMenu);
            picked = -1;
        }
        if (isOpen) showHighlighted();
        else if (info != null && infoUntil > 0f && Time.RealNow >= infoUntil) { info.Text = ""; infoUntil = 0f; }
    }

    IReadOnlyList<InputSource> bound(InputState input)
    {
        var buttons = input.Bindings.Buttons;
        for (int i = 0; i < buttons.Count; i++) if (buttons[i].Button == ringButton) return buttons[i].Sources;
        return [];
    }

    static bool padWentDown(InputState input, IReadOnlyList<InputSource> sources)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i].PadButton is not { } b) continue;
            for (int p = 0; p < InputState.MaxGamepads; p++) if (input.GetGamepad(p).GetButtonDown(b)) return true;
        }
        return false;
    }

    /// <summary>While the button is held, the direction of the keys, the stick or the mouse's move highlights an entry.</summary>
    void pickByDirection(InputState input)
    {
        World!.Ui.HoldDirections = true;
        var dir = input.NavStick;
        if (dir.LengthSquared() < 0.25f)
        {
            var m = input.MousePosition - mouseAtPress;
            if (m.LengthSquared() < 40f * 40f) return;
            dir = m;
        }
        int best = slotToward(dir);
        if (best < 0) return;
        picked = best;
        if (entries[best] is { } b) World.Ui.Focus(b);
    }

    /// <summary>The entry whose place on the ring lies closest to the direction.</summary>
    public int slotToward(Vector2 dir)
    {
        if (ring == null || entries.Length == 0 || dir == Vector2.Zero) return -1;
        dir = Vector2.Normalize(dir);
        int best = -1;
        float bestDot = -2f;
        for (int i = 0; i < entries.Length; i++)
        {
            var p = Vector2.Normalize(ringComand.place(i, entries.Length, ring.offsetAngle, 1f));
            float d = Vector2.Dot(p, dir);
            if (d > bestDot) { bestDot = d; best = i; }
        }
        return best;
    }

    void choose(int slot)
    {
        if (slot < 0 || slot >= entries.Length) return;
        if (!owns(slot)) { tellLocked(slot); return; }
        play!.changeWeapon(slot);
        refresh();
    }

    /// <summary>Steps to the next (or previous) owned weapon.</summary>
    void cycle(int step)
    {
        int n = entries.Length;
        if (n == 0) return;
        int at = Math.Max(0, play!.gunKnd);
        for (int k = 1; k < n; k++)
        {
            int slot = ((at + step * k) % n + n) % n;
            if (owns(slot)) { choose(slot); return; }
        }
    }

    void showHighlighted()
    {
        var f = World!.Ui.Focused;
        int slot = -1;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] != null && (entries[i] == f && World.Ui.FocusVisible || entries[i]!.State == SelectionState.Highlighted)) { slot = i; break; }
        if (slot == shown || info == null || infoUntil > Time.RealNow) return;
        shown = slot;
        infoUntil = 0f;
        info.Text = slot < 0 ? "" : describe(slot);
    }

    void tellLocked(int slot)
    {
        if (info == null) return;
        info.Text = lockedReason(slot);
        infoUntil = Time.RealNow + infoTime;
        shown = slot;
    }

    string describe(int slot)
    {
        string name = player.getGunName(slot);
        if (!owns(slot)) return lockedReason(slot);
        if (slot == play!.gunKnd) return name + (GameLanguage.IsJapanese ? "（装備中）" : " (equipped)");
        return name;
    }

    /// <summary>Why a weapon cannot be chosen: it is bought in the customization screen, after the one before it.</summary>
    public string lockedReason(int slot)
    {
        string name = player.getGunName(slot);
        bool ja = GameLanguage.IsJapanese;
        if (slot > 0 && player.getGuns(slot - 1) == 0)
        {
            string before = player.getGunName(slot - 1);
            return ja ? $"{name}はまだ買えません。先に{before}を買いましょう" : $"{name} is locked: buy the {before} first";
        }
        int cost = player.getGunCost(slot);
        return ja ? $"{name}はカスタマイズで{cost}コインで買えます" : $"{name} is locked: buy it in Customize for {cost} coins";
    }

    /// <summary>Names from the weapon table in the current language; equipped, owned and locked entries drawn apart.</summary>
    public void refresh()
    {
        var album = GetComponent<weaponIcons>();
        for (int i = 0; i < entries.Length; i++)
        {
            var b = entries[i];
            if (b == null) continue;
            var img = b.GameObject.GetComponent<Image>();
            var label = b.GameObject.Transform.Find("name")?.GameObject.GetComponent<Label>();
            if (label != null) label.Text = player.getGunName(i);
            bool owned = owns(i), equipped = play != null && i == play.gunKnd;
            if (img != null)
            {
                img.Color = equipped ? Color.Parse("#ffd54af2") : owned ? Color.Parse("#ffffffe6") : Color.Parse("#2b3340cc");
                img.OutlineColor = equipped ? Color.White : owned ? Color.Parse("#4fc3f7") : Color.Parse("#ffffff55");
                img.Thickness = equipped ? 6 : 4;
                img.Icon = owned ? null : "lock";
                img.IconColor = Color.Parse("#ffffff38");
                img.IconScale = 0.75f;
            }
            if (label != null) label.Color = owned ? Color.Parse("#1f2a36") : Color.Parse("#ffffffb0");
            // The weapon's picture: in full colour once owned, a pale shape of it with a lock badge
            // until then (the badge then stands for the disc's own faint lock).
            if (b.GameObject.Transform.Find("icon")?.GameObject.GetComponent<Image>() is { } icon)
            {
                if (album?.look(i, owned) is { } look) icon.Sprite = look;
                icon.Color = icon.Sprite == null ? Color.Clear : owned ? Color.White : Color.Parse("#ffffffd0");
                if (icon.Sprite != null && img != null) img.IconColor = Color.Clear;
            }
            if (b.GameObject.Transform.Find("lock")?.GameObject is { } badge) badge.SetActive(!owned);
        }
    }

    /// <summary>Texts again after the language changed.</summary>
    public void languageChanged()
    {
        refresh();
        shown = -2;
        if (info != null) info.Text = "";
    }
}

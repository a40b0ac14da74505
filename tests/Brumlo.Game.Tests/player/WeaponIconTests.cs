using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>The weapon ring's pictures of the weapons: how they are cut out, and which state each entry shows.</summary>
public class WeaponIconTests
{
    static Texture2D Pixel(byte r, byte g, byte b)
    {
        // Two pixels: the background corner first (set by the caller), then the one tested.
        var t = new Texture2D(2, 1);
        t.SetPixel(1, 0, Color.FromBytes(r, g, b, 255));
        return t;
    }

    [Theory]
    // the same pixel on white and on black, and the colour and alpha it comes out with
    [InlineData(255, 255, 255, 0, 0, 0, 0, 0, 0, 0)]          // background
    [InlineData(100, 50, 20, 100, 50, 20, 100, 50, 20, 255)]  // the model covers it
    [InlineData(178, 153, 138, 50, 25, 10, 100, 50, 20, 128)] // an edge, half covered
    public void ThePictureIsCutOutFromTheModelShotOnWhiteAndOnBlack(
        byte wr, byte wg, byte wb, byte kr, byte kg, byte kb, byte r, byte g, byte b, byte a)
    {
        var onWhite = Pixel(wr, wg, wb);
        onWhite.SetPixel(0, 0, Color.White);
        var onBlack = Pixel(kr, kg, kb);
        onBlack.SetPixel(0, 0, Color.Black);
        var cut = weaponIcons.matte(onWhite, onBlack).Pixels;
        Assert.Equal(0, cut[3]);
        Assert.InRange(cut[7], a - 2, a + 2);
        if (a == 0) return;
        Assert.InRange(cut[4], r - 2, r + 2);
        Assert.InRange(cut[5], g - 2, g + 2);
        Assert.InRange(cut[6], b - 2, b + 2);
    }

    [Fact]
    public void EveryEntryShowsItsWeaponsPictureFullOnceOwnedAndAPaleShapeWithALockBadgeUntilBought()
    {
        using var progress = new FreshProgress(SystemLanguage.English);
        new playerDate().setGuns(1);
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        host.Load("battle");
        host.Seconds(0.6f);
        var cam = host.World.FindFirst<camControll>()!;
        var icons = host.World.FindFirst<weaponIcons>()!;
        cam.showWeapon();
        host.Seconds(0.4f);
        var menu = cam.weaponMenu!.Transform;
        Assert.Equal(11, menu.ChildCount);
        Assert.Equal(11, icons.pictures.Length);
        Image Icon(int i) => menu.GetChild(i).Find("icon")!.GameObject.GetComponent<Image>()!;
        bool Badge(int i) => menu.GetChild(i).Find("lock")!.GameObject.ActiveSelf;
        // How light the weapon's covered pixels come out on screen (their colour times the tint), on average.
        float ShownLight(int i)
        {
            var px = ((Texture2D)Icon(i).Sprite!.Texture!).Pixels; var tint = Icon(i).Color;
            float sum = 0; int n = 0;
            for (int k = 0; k < px.Length; k += 4)
                if (px[k + 3] > 128) { sum += (px[k] * tint.R * 0.3f + px[k + 1] * tint.G * 0.59f + px[k + 2] * tint.B * 0.11f) / 255f; n++; }
            return n > 0 ? sum / n : 0f;
        }
        for (int i = 0; i < 11; i++)
            Assert.Equal((128, 128), (icons.pictures[i]!.Width, icons.pictures[i]!.Height));
        // 0 equipped, 1 owned: the picture in full colour; the rest locked: its pale shape, light
        // on the dark disc, with a lock badge.
        foreach (int i in new[] { 0, 1 })
        {
            Assert.Same(icons.pictures[i], Icon(i).Sprite?.Texture);
            Assert.Equal(Color.White, Icon(i).Color);
            Assert.False(Badge(i));
        }
        for (int i = 2; i < 11; i++)
        {
            Assert.True(Badge(i));
            Assert.Same(icons.shapes[i], Icon(i).Sprite?.Texture);
            Assert.True(ShownLight(i) > 0.6f, $"the locked weapon {i} shows at {ShownLight(i):F2} on its disc");
        }

        // Bought meanwhile: the ring shows it the next time it opens.
        cam.showWeapon();
        host.Seconds(0.4f);
        new playerDate().setGuns(2);
        cam.showWeapon();
        host.Seconds(0.4f);
        Assert.False(Badge(2));
        Assert.Same(icons.pictures[2], Icon(2).Sprite?.Texture);
        Assert.Equal(Color.White, Icon(2).Color);
        Assert.True(Badge(3));

        // The next play scene shows the same pictures without taking them again.
        var taken = icons.pictures;
        host.Load("battle");
        host.Seconds(0.6f);
        var again = host.World.FindFirst<weaponIcons>()!;
        Assert.NotSame(icons, again);
        for (int i = 0; i < 11; i++) Assert.Same(taken[i], again.pictures[i]);
    }
}

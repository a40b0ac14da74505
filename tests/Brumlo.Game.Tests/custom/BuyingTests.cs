/*
 * Drives the description panel of the customization scene to check what a purchase or an equip
 * changes in the player's record and on screen. Each test prepares coins, weapons or keys through
 * the CustomScene callback before the scene opens, picks an item with changeWeapon or
 * changeOption, then calls the panel's buy or setOptionEqipe directly. A playerDate made in the
 * test sees what the scene writes, so the record can be compared with the buttons, texts and
 * sounds. Reopen starts the scene again on the same save folder to show what was stored.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.custom;

/// <summary>Weapons are bought in order with coins; options come with keys and are equipped.</summary>
public sealed class BuyingTests
{
    /// <summary>
    /// A refused purchase is recognised by the panel moving away from its place for a moment.
    /// </summary>
    public enum Result { Bought, Shakes }

    // weapon shown, weapons owned up to, coins relative to its cost, expected
    [Theory]
    [InlineData(1, 0, 0, Result.Bought)]      // exactly the cost: bought, 0 left
    [InlineData(1, 0, 35, Result.Bought)]
    [InlineData(1, 0, -1, Result.Shakes)]     // one coin short
    [InlineData(4, 2, 5000, Result.Shakes)]   // weapon 3 missing: whatever the coins
    [InlineData(4, 3, 0, Result.Bought)]
    [InlineData(10, 9, 0, Result.Bought)]
    public void AWeaponIsBoughtOnlyInOrderAndWithEnoughCoins(int weapon, int owned, int extra, Result expected)
    {
        // Coins are set relative to the listed price, so the cases survive a price change: an
        // extra of -1 is always one coin short.
        float coins = new playerDate().getGunCost(weapon) + extra;
        using var s = new CustomScene(p => { CustomScene.Own(p, owned); p.setPoint(coins); });
        var player = new playerDate();
        int cost = player.getGunCost(weapon);

        s.Cam.changeWeapon(weapon);
        s.Step();
        Assert.True(s.Desc.btnBuy!.ActiveSelf);
        Assert.True(s.Desc.coinImg!.ActiveSelf);
        Assert.False(s.Desc.keyImg!.ActiveSelf);
        Assert.False(s.Desc.btnEquip!.ActiveSelf);
        // The lock depends on the preceding weapon, not on coins. With weapons up to 2 owned,
        // weapon 4 is locked because 3 > 2; with 3 owned it is not.
        Assert.Equal(weapon - 1 > owned, s.Desc.lockImg!.ActiveSelf);
        Assert.Equal("x" + cost, s.Desc.costText!.Text);
        Assert.Equal(player.getGunDesc(weapon), s.Desc.descText!.Text);

        // Taken before buying, because a refusal is seen only as a shift from this position.
        var home = s.Desc.Transform.Position;
        s.Desc.buy();
        s.Step(3);
        if (expected == Result.Bought)
        {
            Assert.Equal(1, player.getGuns(weapon));
            Assert.Equal(coins - cost, player.getPoint());
            Assert.False(s.Desc.btnBuy.ActiveSelf);
            Assert.Equal(custom_camera.count(coins - cost), s.Cam.coinText!.Text);
            Assert.Equal(1, s.Desc.audioSc!.OneShotCount);
            Assert.Equal(home, s.Desc.Transform.Position);
        }
        else
        {
            Assert.Equal(0, player.getGuns(weapon));
            Assert.Equal(coins, player.getPoint());
            Assert.True(s.Desc.btnBuy.ActiveSelf);
            Assert.NotEqual(home, s.Desc.Transform.Position);
            // The shake must end by itself and put the panel back exactly where it was.
            s.Seconds(0.35f);
            Assert.Equal(home, s.Desc.Transform.Position);
        }

        // Reopened, the purchase is still there: the record was saved.
        using var again = s.Reopen();
        // A new playerDate after the restart reads the stored record, so a refused purchase must
        // not have been saved either.
        Assert.Equal(expected == Result.Bought ? 1 : 0, new playerDate().getGuns(weapon));
    }

    /// <summary>
    /// The buy button is hidden for weapon 0, so buy is called directly to show that the method
    /// itself refuses and takes no coins.
    /// </summary>
    [Fact]
    public void WeaponZeroIsOwnedFromTheStartAndItsBuyOnlyShakes()
    {
        using var s = new CustomScene(p => p.setPoint(1000));
        s.Cam.changeWeapon(0);
        s.Step();
        Assert.False(s.Desc.btnBuy!.ActiveSelf);
        Assert.False(s.Desc.lockImg!.ActiveSelf);
        var home = s.Desc.Transform.Position;
        s.Desc.buy();
        s.Step(2);
        Assert.NotEqual(home, s.Desc.Transform.Position);
        Assert.Equal(1000f, new playerDate().getPoint());
    }

    [Fact]
    public void TheMenuLocksShowOnWeaponsNotOwned()
    {
        using var s = new CustomScene(p => CustomScene.Own(p, 2));
        s.Cam.showWeapon();
        s.Step(2);
        // The menu's children are in weapon order, so the index is the weapon number: with 2
        // owned, entries 0 to 2 are open and 3 to 10 locked.
        for (int i = 0; i <= 10; i++)
        {
            var entry = s.Cam.weaponMenu!.Transform.GetChild(i).Find("lock")!;
            Assert.Equal(i > 2, entry.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void AnOptionNeedsKeysAndKeysAreNeverSpent()
    {
        // One key short of the price is the largest count that must still be refused.
        var cost = new playerDate().getOptionCost((int)playerDate.OPTION.ARMOR);
        using var s = new CustomScene(p => CustomScene.GiveKeys(p, cost - 1));
        var player = new playerDate();
        s.Cam.changeOption(4);
        s.Step();
        Assert.True(s.Desc.btnBuy!.ActiveSelf);
        Assert.False(s.Desc.btnEquip!.ActiveSelf);
        Assert.True(s.Desc.keyImg!.ActiveSelf);
        Assert.False(s.Desc.coinImg!.ActiveSelf);
        Assert.False(s.Desc.lockImg!.ActiveSelf);
        // Option prices put an ideographic space after the x, while weapon prices have none.
        Assert.Equal("x\u3000" + cost, s.Desc.costText!.Text);
        var home = s.Desc.Transform.Position;
        s.Desc.buy();
        s.Step(2);
        Assert.NotEqual(home, s.Desc.Transform.Position);
        Assert.Equal(0, player.getOptionEquiped(4));

        // GiveKeys starts from row 40 on every call, so this one repeats the slots filled above
        // and goes one further.
        CustomScene.GiveKeys(player, cost); // in other rows: now well above the cost
        // Selecting the option again makes the panel re-read the keys; the buttons change at once,
        // without a frame in between.
        s.Cam.changeOption(4);
        Assert.False(s.Desc.btnBuy.ActiveSelf);
        Assert.True(s.Desc.btnEquip!.ActiveSelf);
        Assert.Equal("Equip", s.Desc.equipText!.Text);
        // Read just before equipping, so the comparison below shows that equipping costs no keys.
        int keys = player.getTotallKey();
        s.Desc.setOptionEqipe();
        Assert.Equal(keys, player.getTotallKey());
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Equip", "Remove")]
    [InlineData(SystemLanguage.Japanese, "装備", "装備解除")]
    public void EquippingAnOptionShowsItsPartAndTurnsTheView(SystemLanguage language, string equip, string remove)
    {
        using var s = new CustomScene(p => CustomScene.GiveKeys(p, 30), language);
        var player = new playerDate();
        var radar = s.Cam.options[0]!;
        // The opening swing also changes the yaw, so the test waits until it is over before it
        // measures a turn.
        s.Seconds(2.5f); // past the opening swing
        s.Cam.changeOption(0);
        s.Step();
        Assert.True(radar.ActiveSelf);
        Assert.Equal(equip, s.Desc.equipText!.Text);
        Assert.Equal(225f, s.Cam.targetAngle);
        s.Seconds(2f);
        // The target angle is set at once, but the view needs time to reach it; one degree of
        // tolerance is allowed.
        Assert.Equal(225f, s.Yaw, 1f);

        s.Desc.setOptionEqipe();
        Assert.Equal(1, player.getOptionEquiped(0));
        Assert.Equal(remove, s.Desc.equipText.Text);
        Assert.True(radar.ActiveSelf);
        Assert.Equal(1, s.Desc.audioSc!.OneShotCount);

        // Showing another option keeps an equipped part on the robot.
        s.Cam.changeOption(1);
        Assert.True(radar.ActiveSelf);
        Assert.True(s.Cam.options[1]!.ActiveSelf);
        s.Cam.changeOption(0);
        Assert.False(s.Cam.options[1]!.ActiveSelf); // shown, not equipped: hidden again

        s.Desc.setOptionEqipe();
        Assert.Equal(0, player.getOptionEquiped(0));
        Assert.Equal(equip, s.Desc.equipText.Text);
        // Removing the part hides it even though its option is still the one on display.
        Assert.False(radar.ActiveSelf);

        // Equipped parts are on the robot when the scene opens again.
        s.Desc.setOptionEqipe();
        using var again = s.Reopen();
        Assert.True(again.Cam.options[0]!.ActiveSelf);
        Assert.False(again.Cam.options[1]!.ActiveSelf);
    }

    /// <summary>
    /// Options 4 and 5 are the two sides of the boundary: the angle is set in both cases, but only
    /// 4 starts the turn.
    /// </summary>
    [Theory]
    [InlineData(4, 0f, true)]
    [InlineData(5, 180f, false)]   // speed parts: the angle is set, the turn not started
    [InlineData(6, 90f, false)]
    public void EquippingTurnsTheViewOnlyForTheFirstFiveOptions(int option, float angle, bool turns)
    {
        using var s = new CustomScene(p => CustomScene.GiveKeys(p, 40));
        s.Seconds(2.5f);
        s.Cam.changeOption(option);
        s.Step();
        // Cleared after the selection, so that the last assertion shows only what setOptionEqipe
        // does to the flag.
        s.Cam.isBtn = false;
        s.Desc.setOptionEqipe();
        Assert.Equal(angle, s.Cam.targetAngle);
        Assert.Equal(turns, s.Cam.isBtn);
    }

    /// <summary>
    /// The marker is the highest option that the keys reach and that has not been looked at.
    /// Viewing 0 leaves it at 1; viewing 1 records that option as seen and moves the marker down to
    /// 0.
    /// </summary>
    [Fact]
    public void ANewOptionIsMarkedUntilItIsLookedAt()
    {
        // Enough keys for options 0 and 1: the marker is the higher one.
        using (var s = new CustomScene(p => CustomScene.GiveKeys(p, p.getOptionCost(1))))
        {
            var player = new playerDate();
            Assert.Equal(1, player.getIsNew());
            var badge = s.Desc.newImg!;
            Assert.True(badge.Alive() && badge.ActiveSelf);
            float before = badge.Transform.LocalScale.X;
            s.Step(5);
            // The badge pulses between its normal size and a tenth more, so its scale must stay in
            // that range and also differ from the earlier sample.
            Assert.InRange(badge.Transform.LocalScale.X, 1f, 1.1f);
            Assert.NotEqual(before, badge.Transform.LocalScale.X);

            s.Cam.changeOption(0); // not the marker: stays
            Assert.True(badge.ActiveSelf);
            s.Cam.changeOption(1);
            Assert.False(badge.ActiveSelf);
            Assert.Equal(1, player.getOption(1));
            Assert.Equal(0, player.getIsNew()); // option 0 is still unseen
        }
        using (var s = new CustomScene())
        {
            s.Step();
            // Alive is asked instead of ActiveSelf because the badge is removed here, not merely
            // hidden.
            Assert.False(s.Desc.newImg.Alive()); // nothing new: the badge is gone
        }
    }
}

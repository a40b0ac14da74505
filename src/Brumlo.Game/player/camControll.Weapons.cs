using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play controller's mounted weapon: changing it (the old one taken off, its slowdown ended,
/// the scope of the weapon that has one) and the weapon ring shown or hidden.
/// </summary>
public sealed partial class camControll
{
    public void changeWeapon(int num)
    {
        if (player.getGuns(num) == 0 && !weaponRack.ownsEvery(World!)) return;
        if (num != gunKnd)
        {
            gunKnd = num;
            var old = FindWithTag(Tags.Gun);
            if (old != null)
            {
                // Inactive at once, so the time weapon's ramp cannot run again before it goes.
                old.SetActive(false);
                Destroy(old);
            }
            // A slowdown of the weapon taken off ends with it; the over clock keeps its own.
            if (!isNowSlow)
            {
                Time.Scale = 1f;
                Time.FixedDelta = 0.02f;
            }
            var tc = targetCamera?.GetComponent<Camera>();
            if (num == 5 && targetFlag) targetScale?.SetActive(true);
            else
            {
                if (tc != null) tc.FieldOfView = 50f;
                targetScale?.SetActive(false);
            }
            var template = gunObj[num];
            if (template != null && playerTrs != null)
                weaponObj = Instantiate(template, playerTrs.TransformPoint(mountOffset[num]), playerTrs.Rotation, playerTrs);
            player.setGunsEquiped(num);
        }
        if (weaponMenu != null && weaponMenu.ActiveInHierarchy) weaponMenu.Send(Msg.HideMenu);
    }

    public void showWeapon()
    {
        if (weaponMenu == null) return;
        if (weaponMenu.ActiveInHierarchy) weaponMenu.Send(Msg.HideMenu);
        else weaponMenu.SetActive(true);
    }
}

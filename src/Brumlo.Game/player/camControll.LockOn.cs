using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The play controller's lock-on with the radar, and the target camera.</summary>
public sealed partial class camControll
{
    /// <summary>A tap: lock onto the enemy under it when it is in range and in sight.</summary>
    public void lockOncheck(Vector2 screenPosition)
    {
        if (!isHaveRadar) return;
        if (World!.Ui.AnyTagged(screenPosition, Tags.NoLockOnUI) || World.Ui.AnyTagged(screenPosition, Tags.NoTouchCameraMove)) return;
        if (lockonFlag) lockonObject = null;
        if (anotatedObj.Alive()) Destroy(anotatedObj);
        anotatedObj = null;

        var cam = targetFlag ? targetCamera?.GetComponent<Camera>() : mainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screenPosition);
        var hits = World.Physics.BoxCastAll(ray.Origin, new Vector3(0.2f), ray.Direction, Quaternion.Identity, lockDis);
        foreach (var h in hits)
        {
            var obj = h.Collider.GameObject;
            if (!obj.CompareTag(Tags.Enemy) || h.Collider.IsTrigger) continue;
            lockonObject = obj;
            lockonLife = obj.Life;
            if (ano != null) anotatedObj = Instantiate(ano, obj.Transform.Position, obj.Transform.Rotation, obj.Transform);
            if (isLock())
            {
                lockonFlag = true;
                noSlow?.Send(Msg.PlayAudio, 1);
            }
            else lockonObject = null; // the marker stays until the next tap
            break;
        }
    }

    /// <summary>In range and not hidden behind a wall or a floor.</summary>
    public bool isLock()
    {
        if (!lockonObject.Alive(lockonLife) || !playerTrs.Alive()) return false;
        var v = lockonObject!.Transform.Position - playerTrs!.Position;
        float len = v.Length();
        if (len >= lockDis) return false;
        if (!World!.Physics.Raycast(playerTrs.Position + new Vector3(0f, 0.05f, 0f), v / len, out var hit, len)) return true;
        var first = hit.Collider.GameObject;
        return !first.CompareTag(Tags.Wall) && !first.CompareTag(Tags.Floor);
    }

    /// <summary>The lock's per-frame work; true when it ended the frame's work.</summary>
    bool lockOnFollow()
    {
        if (!lockonObject.Alive(lockonLife))
        {
            lockonFlag = false;
            if (anotatedObj.Alive()) Destroy(anotatedObj);
            return false;
        }
        if (!isLock())
        {
            lockonObject = null; // the next frame clears the flag and the marker
            return false;
        }
        var target = lockonObject!.Transform;
        var body = lockonObject.GetComponent<Rigidbody>();
        var aim = body != null ? target.Position + body.CenterOfMass : target.Position;

        playerTrs!.LookAt(aim);
        var e = playerTrs.LocalEulerAngles;
        playerTrs.LocalEulerAngles = new Vector3(0f, e.Y, e.Z);
        float r = playerTrs.EulerAngles.Y - yaw;
        if (r > 180f) r -= 360f;
        else if (r < -180f) r += 360f;
        trans!.RotateAround(playerTrs.Position, playerTrs.Up, MathF.Abs(r) < 5f ? r : 0.25f * r);

        if (!targetFlag)
        {
            hitTest();
            return true;
        }
        targetCamera!.Transform.LookAt(aim);
        angle(targetCamera.Transform.EulerAngles.X - pitch + 24f);
        return false;
    }

    /// <summary>The scope looks 24° higher than the main camera.</summary>
    void aimTargetCamera()
    {
        var e = trans!.EulerAngles;
        targetCamera!.Transform.EulerAngles = new Vector3(e.X - 24f, e.Y, e.Z);
    }

    /// <summary>The target-camera button: toggles the scope view.</summary>
    public void target()
    {
        var tc = targetCamera?.GetComponent<Camera>();
        if (targetFlag)
        {
            targetFlag = false;
            if (tc != null) tc.Enabled = false;
            if (mainCamera != null) mainCamera.Enabled = true;
            targetScale?.SetActive(false);
            if (playerTrs.Alive()) setYaw(playerTrs!, yaw);
        }
        else
        {
            targetFlag = true;
            if (targetCamera != null) aimTargetCamera();
            if (tc != null) tc.Enabled = true;
            if (mainCamera != null) mainCamera.Enabled = false;
            if (gunKnd == 5) targetScale?.SetActive(true);
        }
        targetMark?.SetActive(targetFlag);
        if (playerObj.Alive()) playerObj!.Send(Msg.ChangeTarget, targetFlag);
    }

    /// <summary>The zoom slider: 0 is a field of view of 50°, 1 of 1°.</summary>
    public void changCameraScale(float value)
    {
        var tc = targetCamera?.GetComponent<Camera>();
        if (tc != null) tc.FieldOfView = 50f - 49f * value;
    }
}

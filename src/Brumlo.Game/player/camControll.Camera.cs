/*
 * Steers the robot and the camera that orbits it. Once a frame, after the destruction test,
 * cameraWork carries the camera along with the robot, damps and drives the robot's body, and
 * applies the sticks and the free drag; the lock-on or the obstacle test then places the camera
 * before the sight pass. The orbit has no stored angles: pitch and yaw are read back from the
 * camera's transform, and targetPos, the robot's position at the last follow step, is the centre
 * that tilts turn about.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The play controller's camera: follow and orbit, the stick and drag steering, the obstacle test and the play buttons.</summary>
public sealed partial class camControll
{
    /// <summary>Layers the camera's obstacle rays ignore.</summary>
    public const int ObstacleMask = ~((1 << 9) | (1 << 12) | (1 << 14) | (1 << 18) | (1 << 19) | (1 << 20));
    readonly List<RaycastHit> obstacleHits = new();

    public void jump() => send(playerObj, Msg.Jump);
    public void fire() => send(playerObj, Msg.Fire);
    public void stopFire() => send(playerObj, Msg.StopFire);
    public void subFire() { if (weaponObj.Alive()) weaponObj!.Send(Msg.Fire, targetFlag); }
    public void stopSubFire() => send(weaponObj, Msg.StopFire);

    public void suction()
    {
        send(playerObj, Msg.Suction);
        // Halves the stick's acceleration in cameraWork until stopSuction puts the factor back to
        // 1.
        sucSpeed = 0.5f;
    }

    public void stopSuction()
    {
        send(playerObj, Msg.StopSuction);
        sucSpeed = 1f;
    }

    static void send(GameObject? to, string message) { if (to.Alive()) to!.Send(message); }

    float pitch => trans!.EulerAngles.X;
    float yaw => trans!.EulerAngles.Y;

    /// <summary>Turns a transform about the vertical so that its yaw becomes <paramref name="y"/>.</summary>
    static void setYaw(Transform t, float y)
    {
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, y, e.Z);
    }

    /// <summary>How fast drags turn: slower in target mode, slower still with the rifle's zoom.</summary>
    public float turnFactor()
    {
        if (!targetFlag) return 1f;
        if (gunKnd != 5) return 0.5f;
        float f = targetCamera?.GetComponent<Camera>()?.FieldOfView ?? 50f;
        // Proportional to the zoom: a field of view of 50° gives 0.5, 25° gives 0.255 and 1° about
        // 0.02. A missing scope camera counts as 50°.
        return 0.5f - 0.49f * (50f - f) / 50f;
    }

    void cameraWork()
    {
        float dt = Time.FrameDelta;
        if (jumpCamFlag && playerObj.Alive())
        {
            // Pulls the pitch toward 90°, but angle stops it at 80°. This branch returns before
            // targetPos is updated, so the orbit centre stays where the robot was last followed.
            angle(dt * (90f - pitch) * 10f);
            trans!.Position += Vector3.UnitY * 15f * dt;
            keepSight(false);
            return;
        }
        if (!playerObj.Alive()) { keepSight(false); return; }

        // follow
        trans!.Position += playerTrs!.Position - targetPos;
        if (targetFlag && targetCamera != null) aimTargetCamera();
        targetPos = playerTrs.Position;

        // damping of the horizontal speed
        if (playerRigid != null)
        {
            var v = playerRigid.Velocity;
            // Vertical speed is left alone. With the default fields, a full stick's 35 against a
            // drag of 10 balances at 3.5 units per second.
            playerRigid.Velocity = v - new Vector3(v.X, 0f, v.Z) * drag * dt;
        }

        float d = turnFactor();
        bool camHeld = camjoy != null && camjoy.isFingerDown;

        if (camHeld && !lockonFlag)
        {
            float rel = yaw - playerTrs.EulerAngles.Y;
            // The stick sets an angle, not a speed: at X = 0.5 with the camera 30° off the robot's
            // yaw, it turns by 60° to stand at 90°.
            trans.RotateAround(targetPos, playerTrs.Up, camjoy!.position.X * 180f - rel);
            angle(camjoy.position.Y * -90f - pitch);
        }

        if (joystick != null && joystick.isFingerDown)
        {
            // The robot takes the camera's yaw so that stick-up drives where the camera looks,
            // except while the lock or the orbit stick decides the direction.
            if (!lockonFlag && !camHeld) setYaw(playerTrs, yaw);
            if (playerRigid != null)
            {
                var p = joystick.position;
                var v = playerRigid.Velocity;
                v += playerTrs.Right * verSPEED * p.X * sucSpeed * dt * pantuSpeed;
                v += playerTrs.Forward * verSPEED * p.Y * sucSpeed * dt * pantuSpeed;
                playerRigid.Velocity = v;
            }
        }

        touches(d);

        // lockOnFollow returns true only after running hitTest itself, so the test is not
        // repeated. The sight pass comes last because it corrects the position left here.
        if (!(lockonFlag && lockOnFollow()) && !targetFlag) hitTest();
        keepSight(!targetFlag);
    }

    void touches(float d)
    {
        var input = World!.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    // A new free finger takes over the drag; later events of the earlier one no
                    // longer match lastFingerId.
                    if (t.FingerId != (camjoy?.lastFingerId ?? -1) && t.FingerId != (joystick?.lastFingerId ?? -1) && !isZoomSlider(t.Position))
                    {
                        oldX = t.Position.X;
                        oldY = t.Position.Y;
                        lastFingerId = t.FingerId;
                        touchTime = Time.Now;
                    }
                    break;
                case TouchPhase.Moved when t.FingerId == lastFingerId:
                    delX = (t.Position.X - oldX) / World.Ui.ScreenWidth * GameSettings.Current.dragX;
                    delY = (t.Position.Y - oldY) / World.Ui.ScreenHeight * GameSettings.Current.dragY;
                    if (MathF.Abs(delX) + MathF.Abs(delY) > float.Epsilon)
                    {
                        isTouchMove = true;
                        oldX = t.Position.X;
                        oldY = t.Position.Y;
                        if (!lockonFlag)
                        {
                            // Aligning the robot first lets both turn by the same r. A
                            // quarter-screen drag with dragX 1, d 1 and rotationSPEED 20 gives
                            // 150°.
                            setYaw(playerTrs!, yaw);
                            float r = d * delX * rotationSPEED * 30f;
                            trans!.RotateAround(playerTrs!.Position, playerTrs.Up, playerTrs.EulerAngles.Y - yaw + r);
                            playerTrs.Rotate(new Vector3(0f, r, 0f));
                        }
                        angle(d * rotationSPEED * -5f * delY);
                    }
                    break;
                case TouchPhase.Ended when t.FingerId == lastFingerId:
                    lastFingerId = -1;
                    if (!isTouchMove && Time.Now - touchTime < 0.3f) lockOncheck(t.Position);
                    isTouchMove = false;
                    break;
                case TouchPhase.Canceled when t.FingerId == lastFingerId:
                    lastFingerId = -1;
                    isTouchMove = false;
                    break;
            }
        }
    }

    /// <summary>Tilts the camera about its right axis through the orbit centre, keeping the pitch within 5°..80°.</summary>
    public void angle(float del)
    {
        trans!.RotateAround(targetPos, trans.Right, del);
        float p = pitch;
        float p2 = p > 180f ? p - 360f : p;
        float goal = p2 < 5f ? 5f : MathF.Min(p, 80f);
        // Corrects after the tilt: pitch 10° tilted by -20° reads 350°, folds to -10°, and is
        // turned back 15° to 5°.
        trans.RotateAround(targetPos, trans.Right, goal - p2);
    }

    /// <summary>Keeps the camera in front of what stands between it and the robot.</summary>
    public void hitTest()
    {
        var robot = playerTrs!.Position;
        var u = (trans!.Position - robot).Normalized();
        float dt = Time.FrameDelta;
        var hits = obstacleHits;
        // Cast to the full orbit distance, so an obstacle behind a camera already pulled in still
        // keeps it from easing out.
        World!.Physics.RaycastAll(robot, u, hits, playerDis, ObstacleMask);
        if (hits.Count > 0)
        {
            float bound = playerDis + 1f;
            foreach (var h in hits)
            {
                float m = Vector3.Distance(h.Point, trans.Position);
                // Distances are taken from the camera as already moved by earlier hits; one
                // farther away than the last accepted hit was is skipped.
                if (m > bound) continue;
                trans.Position = h.Collider.GameObject.CompareTag(Tags.Wall)
                    ? h.Point
                    : Vector3.Lerp(trans.Position, h.Point, MathX.Clamp01(3f * dt));
                bound = m;
            }
            return;
        }
        var goal = robot + u * playerDis;
        var next = Vector3.Lerp(trans.Position, goal, MathX.Clamp01(2f * dt));
        // A camera beyond playerDis eases inward through space the first ray did not cover, hence
        // this second ray.
        if (!World.Physics.Raycast(robot, u, Vector3.Distance(robot, next), ObstacleMask))
            trans.Position = next;
    }

    /// <summary>Whether a screen point lies on a control on which a drag must not start.</summary>
    public bool isZoomSlider(Vector2 screenPosition) => World!.Ui.AnyTagged(screenPosition, Tags.NoTouchCameraMove);
}

/*
 * Tests tap-to-lock from the touch through to the robot's turn, the camera's follow, the marker
 * and the sound. Field must run first in each test: it stores the radar option, builds the scene,
 * steps once and fills the shared host, cam, robot and enemy fields. Most tests then aim with
 * EnemyOnScreen and touch with Tap, while the range and pool tests set the lock fields directly
 * and ask isLock.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>Lock-on and the scope view. A bare field: a floor, the robot, its camera and one enemy ahead.</summary>
public sealed class LockOnTests : IDisposable
{
    /// <summary>
    /// Kept for the length of one test and disposed with it, because Field writes an option into
    /// the player's data.
    /// </summary>
    readonly FreshProgress progress = new();
    HeadlessHost host = null!;
    camControll cam = null!;
    GameObject robot = null!, enemy = null!;

    public void Dispose() => progress.Dispose();

    void Field(bool radar, Vector3 enemyAt, bool wallBetween = false, bool noLockButton = false)
    {
        // Stored before the robot and camera are created, so they already find it when they start.
        if (radar) new playerDate().setOptionEqiped((int)playerDate.OPTION.RADAR, 1);
        host = new HeadlessHost();
        var floor = new GameObject("floor") { Tag = Tags.Floor };
        // The box is 0.2 high and centred at -0.1, which puts its top at exactly 0, just under the
        // robot's start at 0.005.
        floor.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200, 0.2f, 200), Friction = 0 });
        host.Add(floor);
        robot = host.World.Instantiate(Templates.Load("templates/player/runba"), new Vector3(0, 0.005f, 0), Quaternion.Identity);
        var c = host.World.Instantiate(Templates.Load("templates/player/camera"), new Vector3(0, 0.641f, -1.748f), MathX.Euler(20, 0, 0));
        c.Name = "camera";
        enemy = new GameObject("enemy") { Tag = Tags.Enemy };
        enemy.Transform.LocalPosition = enemyAt;
        enemy.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
        host.Add(enemy);
        if (wallBetween)
        {
            var wall = new GameObject("wall") { Tag = Tags.Wall };
            // Halfway to the enemy. For an enemy at (0, 0.3, 6) the centre is (0, 0.65, 3), so the
            // wall covers heights 0.15 to 1.15.
            wall.Transform.LocalPosition = enemyAt * 0.5f + new Vector3(0, 0.5f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 1f, 0.2f) });
            host.Add(wall);
        }
        if (noLockButton)
        {
            var canvas = host.Add(new GameObject("Canvas"));
            canvas.AddComponent(new Canvas());
            var b = new GameObject("btnFire") { Tag = Tags.NoLockOnUI };
            b.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120));
            b.AddComponent(new Image());
            b.AddComponent(new Button());
            host.World.Add(b, canvas.Transform);
        }
        host.Step();
        cam = host.World.FindFirst<camControll>()!;
    }

    /// <summary>
    /// Worked out anew for every tap, since the camera turns once a lock is on and an earlier point
    /// would miss.
    /// </summary>
    Vector2 EnemyOnScreen()
    {
        var p = cam.mainCamera!.WorldToScreenPoint(enemy.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The finger is held for one step longer than the given seconds, or two with the wiggle. The
    /// two steps after the lift let the tap take effect before the caller looks.
    /// </summary>
    void Tap(Vector2 at, float seconds = 0.1f, bool wiggle = false)
    {
        host.Input.InjectTouchDown(3, at);
        host.Step();
        if (wiggle) { host.Input.InjectTouchMove(3, at + Vector2.UnitX); host.Step(); }
        host.Seconds(seconds);
        host.Input.InjectTouchUp(3, at);
        host.Step(2);
    }

    int Markers => host.World.Objects.Count(o => o.Name == "lockMarker(Clone)" && !o.IsDestroyed);
    /// <summary>
    /// A running count of one-shot sounds since the scene began, not the number playing now.
    /// </summary>
    int LockSounds => cam.noSlow!.GetComponent<AudioSource>()!.OneShotCount;

    [Fact]
    public void WithoutTheRadarNoTapEverLocks()
    {
        Field(radar: false, new Vector3(0, 0.3f, 6));
        Tap(EnemyOnScreen());
        Assert.False(cam.lockonFlag);
        Assert.Equal(0, Markers);
    }

    [Fact]
    public void AShortStillTapOnAnEnemyLocksAndTheRobotTurnsToIt()
    {
        Field(radar: true, new Vector3(3, 0.3f, 6));
        Tap(EnemyOnScreen(), wiggle: true); // moved by a pixel: a drag, not a tap
        Assert.False(cam.lockonFlag);
        Tap(EnemyOnScreen(), seconds: 0.4f); // too long
        Assert.False(cam.lockonFlag);

        Tap(EnemyOnScreen(), seconds: 0.2f);
        Assert.True(cam.lockonFlag);
        Assert.Same(enemy, cam.lockonObject);
        Assert.Equal(1, Markers);
        Assert.Same(enemy.Transform, host.World.Objects.First(o => o.Name == "lockMarker(Clone)").Transform.Parent);
        Assert.Equal(1, LockSounds);
        // Yaw is measured from +Z towards +X, so x comes first: atan2(3, 6) is about 26.6 degrees.
        float bearing = MathF.Atan2(3, 6) * MathX.Rad2Deg;
        Assert.Equal(bearing, robot.Transform.EulerAngles.Y, 1);
        Assert.Equal(0f, robot.Transform.EulerAngles.X, 3); // kept level
    }

    [Fact]
    public void WhileLockedTheCameraClosesAQuarterOfTheGapPerFrameThenSnaps()
    {
        Field(radar: true, new Vector3(6, 0.3f, 6)); // 45° to the right
        Tap(EnemyOnScreen(), seconds: 0.2f);
        Assert.True(cam.lockonFlag);
        var gaps = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // Wrapped so that the gap is taken the short way round: 359 against 1 degree counts as
            // 2, not 358.
            gaps.Add(MathF.Abs(MathX.Wrap180(robot.Transform.EulerAngles.Y - cam.Transform.EulerAngles.Y)));
            host.Step();
        }
        for (int i = 1; i < gaps.Count; i++)
        {
            // From 5 degrees up, a quarter of the gap goes each frame; below that the rest goes at
            // once. A gap of 8 becomes 6, then 4.5, then 0.
            if (gaps[i - 1] >= 5f) Assert.Equal(gaps[i - 1] * 0.75f, gaps[i], 1);
            else Assert.True(gaps[i] < 0.01f);
        }
        Assert.True(gaps[^1] < 0.01f);
    }

    [Fact]
    public void ATapOnEmptySpaceDropsTheLockButATapOnANoLockControlDoesNot()
    {
        Field(radar: true, new Vector3(0, 0.3f, 6), noLockButton: true);
        Tap(EnemyOnScreen(), seconds: 0.2f);
        Assert.True(cam.lockonFlag);
        // The button's corner is 40 px in from the lower right, at (1240, 40), and half its size
        // is 60, so its middle is (1180, 100).
        Tap(new Vector2(1180, 100), seconds: 0.1f); // on the button
        Assert.True(cam.lockonFlag);
        Assert.Equal(1, Markers);
        Tap(new Vector2(200, 650), seconds: 0.1f); // sky
        Assert.False(cam.lockonFlag);
        Assert.Equal(0, Markers);
    }

    [Fact]
    public void AnEnemyBehindAWallGetsAMarkerButNoLockAndNoSound()
    {
        Field(radar: true, new Vector3(0, 0.3f, 6), wallBetween: true);
        Tap(EnemyOnScreen() + new Vector2(0, 40), seconds: 0.2f); // just over the wall's top, on the enemy
        // The marker appears on the enemy all the same, so a marker alone does not prove a lock.
        Assert.False(cam.lockonFlag);
        Assert.Equal(1, Markers);
        Assert.Equal(0, LockSounds);
    }

    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    public void TheLockReachesJustUnderThirty(float distance, bool locks)
    {
        // The enemy is at the robot's starting height, so the distance between them is the z value
        // alone. The limit is strict: 29.9 locks and 30 does not.
        Field(radar: true, new Vector3(0, 0.005f, distance));
        cam.lockonObject = enemy;
        Assert.Equal(locks, cam.isLock());
    }

    [Fact]
    public void ALockIsNotKeptOnAnEnemyThatDiedAndCameBackFromThePoolAsAnother()
    {
        Field(radar: true, new Vector3(0, 0.3f, 6));
        var template = new GameObject("pooledEnemy") { Tag = Tags.Enemy };
        template.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
        var at = new Vector3(1, 0.3f, 6);
        var first = host.World.Spawn(template, at, Quaternion.Identity);
        host.Step();
        cam.lockonObject = first;
        // The life number is stored beside the object, because the object alone cannot tell one
        // use of a pooled enemy from the next.
        cam.lockonLife = first.Life;
        Assert.True(cam.isLock());
        host.World.Destroy(first);
        host.Step(3);
        var next = host.World.Spawn(template, at, Quaternion.Identity);
        // The pool hands back the very same object, so a check by reference would still call this
        // a valid lock; only Life has changed.
        Assert.Same(first, next);
        Assert.False(cam.isLock());
        cam.lockonLife = next.Life;   // locked anew
        Assert.True(cam.isLock());
    }
}

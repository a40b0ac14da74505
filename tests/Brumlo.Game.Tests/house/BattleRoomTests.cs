/*
 * Plays the battle scene headless and checks its furniture, batteries, doors and debris through
 * what a robot can do there. Each test builds its own BattleRoom, and those about the furniture
 * call QuietDirector first, so that no wave or drop disturbs the counts. The robot is steered by
 * writing its horizontal velocity inside the condition given to Host.Until, which is asked again
 * frame by frame until it holds or the frame limit runs out. At the room's default frame time 60
 * frames make one second, so a limit of 300 means 5 s.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

public class BattleRoomTests
{
    [Fact]
    public void TheRobotShootsFurnitureToPiecesAndEveryPieceItCleansIsCounted()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        // Debris lying in the room before the first shot is remembered, so that only the stool's
        // own pieces are counted later.
        var before = room.Debris().ToHashSet();

        var stool = room.World.Objects.First(o => o.Name == "stool" && o.IsLive);
        var pos = stool.Transform.Position;
        // The robot stands 1.2 short of the stool on the z axis at yaw 0, which faces +z, so its
        // shots run straight into it.
        room.Place(new Vector3(pos.X, 0.005f, pos.Z - 1.2f), 0f);
        room.Cam.fire();
        Assert.True(room.Host.Until(() => !stool.Alive(), 300), "the stool still stands after 5 s of fire");
        room.Cam.stopFire();
        room.Host.Seconds(1f);

        var pieces = room.Debris().Where(d => !before.Contains(d)).ToList();
        Assert.Equal(6, pieces.Count);
        // Breaking furniture must not count as cleaning: destCount may rise only once pieces are
        // sucked up.
        Assert.Equal(0, room.Cam.destCount);

        // Drive into each piece in turn, sucking.
        room.Cam.suction();
        foreach (var piece in pieces)
        {
            // Up to 600 frames (10 s) go to each piece. The result is not checked here, because a
            // piece left over shows up in the count of cleaned ones below.
            room.Host.Until(() =>
            {
                if (!piece.Alive()) return true;
                var to = piece.Transform.Position - room.RobotTrs.Position;
                to.Y = 0;
                // Normalizing a zero vector gives NaN, so a robot right on top of the piece gets
                // zero velocity instead.
                var v = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * 1.2f : Vector3.Zero;
                // Only X and Z are driven; the body's own Y velocity is kept so that gravity and
                // floor contact go on working.
                room.Robot.rigid!.Velocity = new Vector3(v.X, room.Robot.rigid.Velocity.Y, v.Z);
                return false;
            }, 600);
        }
        room.Cam.stopSuction();
        room.Host.Step(2);

        int cleaned = pieces.Count(p => !p.Alive());
        Assert.Equal(pieces.Count, cleaned);
        Assert.Equal(cleaned, room.Cam.destCount);
    }

    [Fact]
    public void TheFiveBatteriesOfTheStageAreAllInTheRoom()
    {
        using var room = new BattleRoom();
        var cells = room.World.FindAll<cell>();
        // Sorting makes the order of the search irrelevant, while a missing, extra or duplicate
        // number still fails the comparison.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, cells.Select(c => c.num).OrderBy(n => n));
        Assert.All(cells, c => Assert.Equal((int)playerDate.STAGE.BATTLE, c.stage));
        Assert.NotNull(room.World.FindWithTag(Tags.KeyText));
        Assert.NotNull(room.Director.keyLabelTrs);
        Assert.All(room.Director.kaguObj, k => Assert.NotNull(k));
        Assert.All(new[] { room.Director.runbaEnemy, room.Director.doroneEnemy, room.Director.miniGantu, room.Director.gantuBoss,
            room.Director.takyaku, room.Director.takyakuBoss, room.Director.bossDrone, room.Director.key }, t => Assert.NotNull(t));
    }

    [Fact]
    public void TheRoomSettlesWithoutBreakingAnythingAndItsDoorsStayShut()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        // Lists the names of live breakables, sorted and with duplicates kept, so that losing one
        // of two objects with the same name still changes the list.
        static List<string> Standing(World w) => w.Objects.Where(o => o.IsLive && !o.IsDestroyPending &&
            (o.GetComponent<destroy>() != null || o.GetComponent<expDestroy>() != null || o.GetComponent<apple>() != null))
            .Select(o => o.Name).OrderBy(n => n).ToList();
        var before = Standing(room.World);
        // Vector3 is a value type, so each tuple holds the door's starting position and does not
        // follow the door.
        var doors = room.World.FindAll<nobi_door>().Select(d => (d, d.Transform.Position)).ToList();
        room.Host.Seconds(5f);
        Assert.Equal(before, Standing(room.World));
        Assert.Empty(room.Debris());
        // Assert.All passes on an empty list, so the number of doors is checked first.
        Assert.Equal(2, doors.Count);
        Assert.All(doors, d => Assert.True(Vector3.Distance(d.Item1.Transform.Position, d.Item2) < 1e-3f && d.Item1.cnt == 0));
    }

    [Fact]
    public void TheRobotFitsUnderTheBedAndTakesTheBatteryThereWhichStaysDarkOnTheNextVisit()
    {
        var battery = new Vector3(-8.9f, 0.005f, 10.3f);
        // The progress is created outside both rooms and passed in. A room does not dispose
        // progress it was given, so what the first visit records is still there for the second.
        using var progress = new FreshProgress();
        using (var room = new BattleRoom(on: progress))
        {
            room.QuietDirector();
            room.Place(new Vector3(-6.5f, 0.005f, 10.3f), yaw: -90f);
            var cell = room.World.FindAll<cell>().First(c => c.num == 3);
            // The battery is 2.4 away along -x; at speed 1.2 that takes about 2 s of the 5 s
            // allowed.
            Assert.True(room.Host.Until(() =>
            {
                var to = battery - room.RobotTrs.Position;
                to.Y = 0;
                var v = Vector3.Normalize(to) * 1.2f;
                room.Robot.rigid!.Velocity = new Vector3(v.X, room.Robot.rigid.Velocity.Y, v.Z);
                return cell.onceFlag;
            }, 300), "the robot never reached the battery under the bed");
            Assert.Equal(1, new playerDate().getBattery(3, 3));
            room.Host.Seconds(2f);
            Assert.False(cell.Alive());
        }
        progress.Restart();
        using (var again = new BattleRoom(on: progress))
        {
            var cell = again.World.FindAll<cell>().First(c => c.num == 3);
            Assert.True(cell.isGet);
            var look = cell.GameObject.GetComponentsInChildren<MeshRenderer>().First().Material!.Color;
            // With no negative channels the sum is zero only when red, green and blue are all
            // zero, that is, black.
            Assert.Equal(0f, look.R + look.G + look.B);
        }
    }

    [Fact]
    public void TheWardrobeIsReachedInFourJumpsAndItsBatteryTaken()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        var cell = room.World.FindAll<cell>().First(c => c.num == 0);
        // Each hop: a jump, a moment rising, then driving one way until the robot stands on the next top.
        void Hop(Vector3 dir, float top)
        {
            // A few frames at rest let the robot settle from the last placement or landing before
            // it is told to jump.
            room.Host.Step(5);
            room.Robot.GameObject.Send("jump");
            room.Host.Seconds(0.3f); // rise first, then go
            bool landed = room.Host.Until(() =>
            {
                var v = dir * 1.0f;
                room.Robot.rigid!.Velocity = new Vector3(v.X, room.Robot.rigid.Velocity.Y, v.Z);
                // Height alone could also match in mid-flight, and enableJump alone would also
                // accept a lower top, so a landing needs both.
                return room.Robot.enableJump && MathF.Abs(room.RobotTrs.Position.Y - top) < 0.05f;
            }, 240);
            Assert.True(landed, $"no landing at {top} (robot at {room.RobotTrs.Position})");
            // Without this stop the robot would keep its speed and could slide off the top before
            // the next hop.
            room.Robot.rigid!.Velocity = Vector3.Zero;
        }
        room.Place(new Vector3(-6.8f, 0.005f, 16.1f), 0f);
        Hop(Vector3.UnitZ, 0.45f);   // the ottoman
        Hop(Vector3.UnitZ, 1.0f);    // the dresser
        // Only Z changes here; X and the height reached on the dresser are kept. The remaining
        // hops run along -x, so this sets their line.
        room.Place(room.RobotTrs.Position with { Z = 17.65f }, 0f);
        Hop(-Vector3.UnitX, 1.55f);  // the bookcase
        Hop(-Vector3.UnitX, 2.05f);  // the wardrobe
        Assert.True(room.Host.Until(() =>
        {
            room.Robot.rigid!.Velocity = new Vector3(-0.6f, room.Robot.rigid.Velocity.Y, 0);
            return cell.onceFlag;
        }, 240), "the battery on the wardrobe was not taken");
    }
}

/// <summary>
/// Guards the rule that loose debris neither stops, slows nor is pushed by enemy bullets, for two
/// bullet templates.
/// </summary>
public class EnemyShotsThroughDebrisTests
{
    [Theory]
    [InlineData("templates/enemies/pieces/enemyBullet")]
    [InlineData("templates/enemies/pieces/heavyBullet")]
    public void EnemyBulletsFlyThroughDebrisAtFullSpeed(string bullet)
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        room.Place(new Vector3(-3f, 0.005f, -3f), 0f);
        var from = new Vector3(2f, 0.6f, 2f);
        var piece = room.World.Instantiate(Templates.Load("templates/house/destWood"), from + new Vector3(0f, 0f, 0.8f), Quaternion.Identity);
        var pieceBody = piece.GetComponent<Rigidbody>()!;
        // Without gravity the piece stays at the bullet's height, 0.8 ahead of it, instead of
        // dropping out of its path.
        pieceBody.UseGravity = false;
        var shot = room.World.Instantiate(Templates.Load(bullet), from, Quaternion.Identity); // flies along +z
        var body = shot.GetComponent<Rigidbody>()!;
        float speed = shot.GetComponent<enemyBall>()!.Speed;
        // The flight ends at 1.6, twice the distance to the piece, so the speed is read well after
        // the two have met.
        room.Host.Until(() => !shot.Alive() || shot.Transform.Position.Z > from.Z + 1.6f, 60);
        Assert.True(shot.Alive(), "the bullet stopped at the piece");
        Assert.InRange(body.Velocity.Z, speed * 0.98f, speed * 1.02f);
        Assert.True(pieceBody.Velocity.Length() < 0.01f, $"the piece was knocked at {pieceBody.Velocity}");
    }
}

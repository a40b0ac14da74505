using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

[Collection(RecordsCollection.Name)]
public class BattleRoomTests
{
    [Fact]
    public void TheRobotShootsFurnitureToPiecesAndEveryPieceItCleansIsCounted()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        var before = room.Debris().ToHashSet();

        var stool = room.World.Objects.First(o => o.Name == "stool" && o.IsLive);
        var pos = stool.Transform.Position;
        room.Place(new Vector3(pos.X, 0.005f, pos.Z - 1.2f));
        room.Cam.fire();
        Assert.True(room.Host.Until(() => !stool.Alive(), 300), "the stool still stands after 5 s of fire");
        room.Cam.stopFire();
        room.Host.Seconds(1f);

        var pieces = room.Debris().Where(d => !before.Contains(d)).ToList();
        Assert.Equal(6, pieces.Count);
        Assert.Equal(0, room.Cam.destCount);

        // Drive into each piece in turn, sucking.
        room.Cam.suction();
        foreach (var piece in pieces)
        {
            room.Host.Until(() =>
            {
                if (!piece.Alive()) return true;
                var to = piece.Transform.Position - room.RobotTrs.Position;
                to.Y = 0;
                var v = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * 1.2f : Vector3.Zero;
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
        static List<string> Standing(World w) => w.Objects.Where(o => o.IsLive && !o.IsDestroyPending &&
            (o.GetComponent<destroy>() != null || o.GetComponent<expDestroy>() != null || o.GetComponent<apple>() != null))
            .Select(o => o.Name).OrderBy(n => n).ToList();
        var before = Standing(room.World);
        var doors = room.World.FindAll<nobi_door>().Select(d => (d, d.Transform.Position)).ToList();
        room.Host.Seconds(5f);
        Assert.Equal(before, Standing(room.World));
        Assert.Empty(room.Debris());
        Assert.Equal(2, doors.Count);
        Assert.All(doors, d => Assert.True(Vector3.Distance(d.Item1.Transform.Position, d.Item2) < 1e-3f && d.Item1.cnt == 0));
    }
}

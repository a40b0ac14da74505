/*
 * Builds tutorial components by hand on a headless host, without loading a scene, and checks how
 * they react to messages, stored progress and keys. A test fills in a component's fields before
 * handing the object to the host, then steps frames so that the component can act before the
 * results are read. The enemy room is driven by loss messages, the marker by the geometry of its
 * parent, the reward by progress written through playerDate, and the capture tool by tapped keys.
 * A FreshProgress lives as long as the test instance and is disposed with it.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.tutorial;

/// <summary>The tutorial's enemy room, the marker, the reward display and the capture tool.</summary>
public sealed class TutorialPiecesTests : IDisposable
{
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    /// <summary>
    /// Records who introduced itself as manager. Nothing here calls setGameManager directly; the
    /// room reaches it as a message, so the method's name and parameter must match what the room
    /// sends.
    /// </summary>
    sealed class Enemy : Behaviour
    {
        public GameObject? manager;
        void setGameManager(GameObject g) => manager = g;
    }

    [Fact]
    public void ATutorialRoomWithThreeEnemiesOpensOnTheSecondLoss()
    {
        var host = new HeadlessHost();
        var door = host.World.Create("door");
        var key = host.World.Create("key");
        key.SetActive(false);
        var enemies = Enumerable.Range(0, 3).Select(i =>
        {
            var e = new GameObject("enemy" + i);
            e.AddComponent<Enemy>();
            return host.Add(e);
        }).ToList();
        var roomObj = new GameObject("enemyRoom");
        var room = roomObj.AddComponent<tuto_enemy>();
        room.door = door;
        room.key = key;
        // The trailing null is an empty slot the room has to pass over. With three enemies and
        // four slots, the opening on the second loss follows neither the number of enemies nor the
        // length of the list.
        room.enemy = [.. enemies, null];
        host.Add(roomObj);
        host.Step();
        Assert.All(enemies, e => Assert.Same(roomObj, e.GetComponent<Enemy>()!.manager));

        roomObj.Send(Msg.EnemyDestroy);
        host.Step();
        Assert.True(door.Alive());
        Assert.False(key.ActiveSelf);
        roomObj.Send(Msg.EnemyDestroy);
        host.Step();
        Assert.False(door.Alive());
        Assert.True(key.ActiveSelf);
        // Hiding the key again makes a repeated opening visible: the third loss still raises
        // breakCnt to 3, but must not show the key a second time.
        key.SetActive(false);
        roomObj.Send(Msg.EnemyDestroy);
        Assert.Equal(3, room.breakCnt);
        Assert.False(key.ActiveSelf);
    }

    [Fact]
    public void RealEnemyRobotsReportTheirLossToTheTutorialRoom()
    {
        var host = new HeadlessHost();
        var key = host.World.Create("key");
        key.SetActive(false);
        var enemies = Enumerable.Range(0, 2).Select(i =>
        {
            var g = new GameObject("enemyRunba") { Tag = Tags.Enemy };
            g.Transform.Position = new Vector3(i * 2, 0, 20);
            g.AddComponent(new Rigidbody());
            g.AddComponent(new SphereCollider { Radius = 0.2f });
            g.AddComponent<enemyRunba>();
            return host.Add(g);
        }).ToList();
        var roomObj = new GameObject("enemyRoom");
        var room = roomObj.AddComponent<tuto_enemy>();
        // The door is left unset, so the room must also open when it has only a key to show.
        room.key = key;
        room.enemy = [.. enemies];
        host.Add(roomObj);
        host.Step();
        // One point of damage is enough to destroy a robot. The room hears of it from the robot
        // itself, as the test sends no EnemyDestroy here.
        foreach (var e in enemies) e.Send(Msg.Damage, 1f);
        host.Step(2);
        Assert.All(enemies, e => Assert.False(e.Alive()));
        Assert.Equal(2, room.breakCnt);
        Assert.True(key.ActiveSelf);
    }

    static GameObject Boxed(string name, Vector3 at, Vector3 size, Vector3? scale = null)
    {
        // The size is that of the unscaled mesh; a box 1 high with a Y scale of 2 stands 2 high in
        // the world. Without a scale the transform keeps its default.
        var g = new GameObject(name);
        g.Transform.Position = at;
        if (scale is { } s) g.Transform.LocalScale = s;
        g.AddComponent(new MeshFilter { Mesh = new Mesh(MeshShape.Box, size) });
        g.AddComponent(new MeshRenderer());
        return g;
    }

    [Fact]
    public void AMarkerIsMeasuredFromTheWorldOriginSoARaisedObjectGetsItHigher()
    {
        var host = new HeadlessHost();
        // A box 1 high standing at height 5: the box from the origin reaches 5.5, so the marker sits 5.7 up.
        var vase = Boxed("vase", new Vector3(3, 5, 0), new Vector3(1, 1, 1), new Vector3(1, 2, 1));
        var lid = Boxed("lid", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        lid.Transform.SetParent(vase.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // An older marker on the same object does not count.
        var old = Boxed(Names.AnotationClone, Vector3.Zero, new Vector3(9, 9, 9));
        old.Transform.SetParent(vase.Transform, false);
        var marker = new GameObject("anotation");
        marker.AddComponent<anotation>();
        marker.Transform.SetParent(vase.Transform, false);
        host.Add(vase);
        // The marker places itself during this step. The highest top is the lid's 6.5; adding the
        // 0.2 gap and dividing by the vase's Y scale of 2 gives a local height of 3.35.
        host.Step();
        // vase: y 4..6 (1 high scaled by 2); lid: centre 5 + 0.5 × 2 = 6, 0.5 × 2 high: 5.5..6.5
        Assert.Equal((6.5f + 0.2f) / 2f, marker.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, marker.Transform.LocalPosition.X, 3);

        var before = marker.Transform.Forward;
        host.Seconds(0.25f);
        float turned = MathX.Angle(before, marker.Transform.Forward);
        // About 75 degrees in a quarter of a second is 300 degrees a second. The interval is short
        // because an angle between two directions cannot exceed 180.
        Assert.InRange(turned, 70f, 80f);
    }

    [Fact]
    public void AMarkerOnABareBodySitsByItsCentreOfMass()
    {
        var host = new HeadlessHost();
        var crate = new GameObject("crate");
        crate.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        crate.AddComponent(new Rigidbody { CenterOfMass = new Vector3(0, 0.2f, 0), IsKinematic = true });
        var marker = new GameObject("anotation");
        marker.AddComponent<anotation>();
        host.Add(crate);
        // With the marker as its only child the box rule applies: no renderers, an empty box.
        marker.Transform.SetParent(crate.Transform, false);
        host.Add(marker);
        host.Step();
        // The local height is divided by the crate's Y scale, so 0.2 in world units becomes 0.4.
        Assert.Equal(0.2f / 0.5f, marker.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheRewardWaitsForTheFourthKeyAndShowsOnTheNextFrame()
    {
        var rec = new playerDate();
        // Keys 0 to 2 of stage 5 are stored before the component exists, so it starts exactly one
        // key short.
        for (int k = 0; k < 3; k++) rec.setKey(5, k);
        var host = new HeadlessHost();
        var prize = host.World.Create("prize");
        prize.SetActive(false);
        var g = new GameObject("reward");
        var c = g.AddComponent<clearAll>();
        c.showObj = [prize];
        host.Add(g);
        host.Seconds(1f);
        Assert.False(prize.ActiveSelf);
        rec.setKey(5, 4); // not one of the four
        host.Step();
        Assert.False(prize.ActiveSelf);
        rec.setKey(5, 3);
        host.Step();
        Assert.True(prize.ActiveSelf);
        Assert.True(c.isKey);

        // A second host starts with the four keys already stored. Its reward shows on the first
        // step, since the progress outlives the first host.
        prize.SetActive(false);
        var again = new HeadlessHost();
        var prize2 = again.World.Create("prize");
        prize2.SetActive(false);
        var g2 = new GameObject("reward");
        g2.AddComponent<clearAll>().showObj = [prize2];
        again.Add(g2);
        again.Step();
        Assert.True(prize2.ActiveSelf);
    }

    [Fact]
    public void TheCaptureToolSavesADatedPictureOnSAndStartsOneExplosionShowOnE()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var boom = new GameObject("boom");
        var g = new GameObject("capture");
        g.Transform.Position = new Vector3(1, 2, 3);
        var tool = g.AddComponent<screen_exp>();
        tool.exp = boom;
        // The search below reads this same folder, and Assert.Single fails if one tap writes more
        // than one picture.
        tool.folder = progress.Folder;
        host.Add(g);
        host.Step();
        host.Input.TapKey(Key.S);
        host.Step(2);
        var file = Assert.Single(Directory.GetFiles(progress.Folder, "*.png"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", Path.GetFileName(file));
        Assert.Contains(log.Lines, l => l.Text == "ok");

        // The second tap comes while the first show is running. Ten to twelve clones in 1.05
        // seconds means roughly one every tenth of a second; a second show alongside would add
        // about five more.
        host.Input.TapKey(Key.E);
        host.Seconds(0.55f);
        host.Input.TapKey(Key.E);
        host.Seconds(0.5f);
        var shown = host.World.Objects.Where(o => o.Name == "boom(Clone)").ToList();
        Assert.InRange(shown.Count, 10, 12);
        Assert.All(shown, o => Assert.Equal(new Vector3(1.1f), o.Transform.LocalScale));
        Assert.All(shown, o => Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position));
    }
}

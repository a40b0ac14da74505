/*
 * Drives a robot over batteries and keys in a small hand-built world, and checks what reaches the
 * camera and what lands in the saved records. Each test opens a FreshProgress first, then seeds
 * earlier finds through playerDate, and only then builds a PickupRoom, so that pick-ups start up
 * against those records. The room's Pickup method adds a battery or key, and DriveTo puts the
 * robot on it and steps the host. The Counter on the camera object logs the messages that come
 * back.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

public class PickupTests
{
    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Holds one entry per message, the name plus the stage number, so a battery of stage 3
        /// leaves "battery3". The pick-up's own number is not part of the entry.
        /// </summary>
        public List<string> got = new();
        void getBattery(int st) => got.Add("battery" + st);
        void getKey(int st) => got.Add("key" + st);
    }

    sealed class PickupRoom
    {
        public readonly HeadlessHost Host = new();
        public readonly Counter Camera;
        public readonly GameObject Robot;

        public PickupRoom()
        {
            var cam = Host.World.Create("camera");
            cam.Tag = Tags.MainCamera;
            Camera = cam.AddComponent<Counter>();
            Robot = new GameObject("runba") { Tag = Tags.Player };
            Robot.Transform.Position = new Vector3(0, 0.2f, -3);
            Robot.AddComponent(new Rigidbody { UseGravity = false });
            Robot.AddComponent(new SphereCollider { Radius = 0.2f });
            Host.World.Add(Robot);
        }

        public T Pickup<T>(int stage, int num, Vector3 at) where T : Pickup, new()
        {
            var g = new GameObject(typeof(T).Name);
            g.Transform.Position = at;
            g.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            g.AddComponent(new MeshFilter { Mesh = new Mesh(MeshShape.Box, new Vector3(0.2f)) });
            g.AddComponent(new MeshRenderer { SharedMaterial = new Material { Color = new Color(1f, 0.8f, 0.1f, 1f) } });
            var p = g.AddComponent<T>();
            // Set before World.Add, so the pick-up already knows its stage and number when it goes
            // live.
            p.stage = stage;
            p.num = num;
            Host.World.Add(g);
            return p;
        }

        public void DriveTo(Vector3 p)
        {
            // The robot jumps straight to the point, so it touches nothing in between. The steps
            // that follow let the contact be noticed and handled.
            Robot.Transform.Position = p;
            Host.Step(3);
        }
    }

    [Fact]
    public void ABatteryFoundBeforeIsDarkAndSendsNothingButANewOneIsRecordedAtOnce()
    {
        using var progress = new FreshProgress();
        new playerDate().setBattery(3, 0);
        var f = new PickupRoom();
        var old = f.Pickup<cell>(3, 0, new Vector3(0, 0.2f, 0));
        var fresh = f.Pickup<cell>(3, 1, new Vector3(4, 0.2f, 0));
        f.Host.Step();
        Assert.Equal(Color.Black.R, old.GetComponent<MeshRenderer>()!.Materials[0].Color.R);
        f.DriveTo(old.Transform.Position);
        f.DriveTo(fresh.Transform.Position);
        // The robot visited both batteries, but number 0 was on record beforehand, so a single
        // message is expected.
        Assert.Equal(new[] { "battery3" }, f.Camera.got);
        Assert.Equal(1, new playerDate().getBattery(3, 1));
        f.Host.Seconds(2f);
        Assert.False(fresh.GameObject.Alive());
    }

    [Fact]
    public void EveryKeySendsGetKeyAndAnEnemyTouchingItDoesNothing()
    {
        using var progress = new FreshProgress();
        new playerDate().setKey(2, 1);
        var f = new PickupRoom();
        var old = f.Pickup<key>(2, 1, new Vector3(0, 0.2f, 0));
        // Stands on the same spot as the untouched key below, so the two overlap from the first
        // step on.
        var enemy = f.Host.World.Create("enemy", new Vector3(4, 0.2f, 0));
        enemy.Tag = Tags.Enemy;
        enemy.AddComponent(new Rigidbody { UseGravity = false });
        enemy.AddComponent(new SphereCollider { Radius = 0.2f });
        var untouched = f.Pickup<key>(2, 2, new Vector3(4, 0.2f, 0));
        f.Host.Step();
        Assert.Equal(0.3f, old.GetComponent<MeshRenderer>()!.Materials[0].Color.A, 3);
        f.Host.Step(5);
        Assert.False(untouched.onceFlag);
        f.DriveTo(old.Transform.Position);
        Assert.Equal(new[] { "key2" }, f.Camera.got);
    }

    [Fact]
    public void TheFifthBatteryBringsTheRewardKeyToTheRobotWithinAFifthOfASecond()
    {
        using var progress = new FreshProgress();
        var rec = new playerDate();
        // Records batteries 0 to 3 of stage 4, which leaves number 4 to complete the five.
        for (int i = 0; i < 4; i++) rec.setBattery(4, i);
        var f = new PickupRoom();
        // Far from the last battery at (2, 0.2, 0), so the robot can only take this key if it is
        // brought over.
        var reward = f.Pickup<key>(4, 4, new Vector3(20, 0.2f, 20));
        var holder = new GameObject("reward");
        var hider = holder.AddComponent<collectBatteryKey>();
        hider.stageNum = 4;
        hider.key = reward.GameObject;
        f.Host.World.Add(holder);
        f.Host.Step();
        Assert.False(reward.GameObject.ActiveSelf);
        var last = f.Pickup<cell>(4, 4, new Vector3(2, 0.2f, 0));
        f.Host.Step();
        f.DriveTo(last.Transform.Position);
        Assert.True(f.Host.Until(() => reward.GameObject.ActiveSelf, 13));
        f.Host.Step(3);
        Assert.True(reward.onceFlag);
        Assert.Equal(1, new playerDate().getKey(4, 4));
    }
}

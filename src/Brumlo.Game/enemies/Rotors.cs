using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The spinning rotor children "wing0", "wing1" … of the drones.</summary>
internal static class Rotors
{
    public const float AwakeRate = 2000f, DormantRate = 500f;

    public static Transform[] Find(Transform body, int count)
    {
        var wings = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var w = body.Find("wing" + i) ?? body.FindDeep("wing" + i);
            if (w == null) Log.Warn($"{body.GameObject.Name}: no rotor child wing{i}");
            wings[i] = w!;
        }
        return wings;
    }

    /// <summary>Neighbouring rotors spin in opposite senses about the body's up direction.</summary>
    public static void Spin(Transform body, Transform[]? wings, float rate, float dt)
    {
        if (wings == null) return;
        var up = body.Up;
        for (int i = 0; i < wings.Length; i++)
        {
            if (wings[i] == null) continue;
            float deg = (i % 2 == 0 ? rate : -rate) * dt;
            wings[i].Rotate(up, deg, worldSpace: true);
        }
    }
}

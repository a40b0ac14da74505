namespace Brumlo.Bench.Render;
public static class RoomBench { public static int Run(int w, int h, int frames, int rounds) => 0; }

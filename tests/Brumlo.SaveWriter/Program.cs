using Brumlo.Engine;
using Brumlo.Game;

// A process to be killed in the middle of saving: on the data folder given, it reads the best
// battle record, then keeps raising it by one and saving, printing each number once its save
// has returned. Whoever kills it can check the file still holds the last number or the next.
// "behind" saves as the game does, the disk written beside the loop; a count then ends the
// process right after its last save, without waiting for it.
if (args.Length is < 1 or > 3 || (args.Length > 1 && args[1] != "behind") || (args.Length > 2 && !int.TryParse(args[2], out _)))
{
    Console.Error.WriteLine("usage: Brumlo.SaveWriter DATA_FOLDER [behind [SAVES]]");
    return 2;
}
Log.ConsoleEnabled = false;
// Ends itself when the test that started it is gone (a crashed test host never kills it): left
// over, it would save forever and hold every file handle it inherited.
int parent = getppid();
new Thread(() =>
{
    while (getppid() == parent) Thread.Sleep(200);
    // At once: an orderly exit would wait for the save store's last write, which this loop keeps renewing.
    _exit(3);
}) { IsBackground = true }.Start();
saveStore.SharedWritesBehind = args.Length > 1;
int saves = args.Length > 2 ? int.Parse(args[2]) : int.MaxValue;
Progress.Reset(args[0]);
var records = new playerDate();
int n = records.getBattleNum();
var stdout = Console.Out;
stdout.WriteLine($"start {n}");
stdout.Flush();
for (int i = 0; i < saves; i++)
{
    n++;
    records.setBattleNum(n);
    stdout.WriteLine($"saved {n}");
    stdout.Flush();
}
return 0;

[System.Runtime.InteropServices.DllImport("libc")]
static extern int getppid();

[System.Runtime.InteropServices.DllImport("libc")]
static extern void _exit(int status);

using Brumlo.Engine;
using Brumlo.Game;

// A process to be killed in the middle of saving: on the data folder given, it reads the best
// battle record, then keeps raising it by one and saving, printing each number once its save
// has returned. Whoever kills it can check the file still holds the last number or the next.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Brumlo.SaveWriter DATA_FOLDER");
    return 2;
}
Log.ConsoleEnabled = false;
Progress.Reset(args[0]);
var records = new playerDate();
int n = records.getBattleNum();
var stdout = Console.Out;
stdout.WriteLine($"start {n}");
stdout.Flush();
while (true)
{
    n++;
    records.setBattleNum(n);
    stdout.WriteLine($"saved {n}");
    stdout.Flush();
}

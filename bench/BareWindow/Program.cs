using System.Collections.Concurrent;
using Benchmarks;

// Opens a 1280 x 720 window, draws frames of 2,000 quads and prints "first frame" once the first
// one is presented; usage: BareWindow [frames] [--end-on-input] (default 1 frame). With
// --end-on-input, as the game has it, the line "end" on standard input ends the run and the line
// "memory" is answered between two frames by the game's memory line.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
var asked = new ConcurrentQueue<string>();
if (args.Contains("--end-on-input"))
    new Thread(() =>
    {
        try { while (Console.In.ReadLine() is { } line) asked.Enqueue(line.Trim()); }
        catch (IOException) { }
        asked.Enqueue("end");
    })
    { IsBackground = true }.Start();
using var quads = new BareQuads(1280, 720, "BareWindow");
for (int i = 0; i < frames; i++)
{
    quads.Frame(i / 60f, moving: false);
    if (i == 0) Console.WriteLine("first frame");
    bool end = false;
    while (asked.TryDequeue(out var word))
        if (word == "memory") Console.WriteLine(Game.MemoryReport.Line(i + 1));
        else if (word == "end") end = true;
    if (end) break;
}

using Benchmarks;

// Opens a 1280 x 720 window, draws frames of 2,000 quads and prints "first frame" once the first
// one is presented; usage: BareWindow [frames] (default 1).
int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
using var quads = new BareQuads(1280, 720, "BareWindow");
for (int i = 0; i < frames; i++)
{
    quads.Frame(i / 60f, moving: false);
    if (i == 0) Console.WriteLine("first frame");
}

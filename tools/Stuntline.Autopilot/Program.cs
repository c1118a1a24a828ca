using System.Diagnostics;
using Stuntline.Autopilot;
using Stuntline.Engine;

for (int rep = 0; rep < 4; rep++)
{
var sw0 = Stopwatch.StartNew();
var setup = new RideSetup(1, 1);
using var sim = new RideSim(setup);
double setupMs = sw0.Elapsed.TotalMilliseconds;
var f = new InputFrame();
f.TiltX = 0.7f;
f.SetKey(KeyCode.W, true);
var sw = Stopwatch.StartNew();
for (int t = 0; t < 3600 && !RideSim.Crashed && !RideSim.Finished; t++)
{
    sim.Step(f);
}
var b = sim.Bike!.body!;
Console.WriteLine($"setup {setupMs:0} ms; tick {sim.Tick} crash={RideSim.Crashed} fin={RideSim.Finished} {sw.Elapsed.TotalMilliseconds/sim.Tick*1000:0} us/tick x={b.Position.X} y={b.Position.Y} r={b.Rotation}");
}

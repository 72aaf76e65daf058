/*
 * Times the protocol calls one case after another on a single thread. Shared inputs are built
 * before the table, so preparing them is not measured. Each case is a name and a delegate; the
 * loop warms it up, runs it for about a second and prints averages over all the timed calls.
 */
using System.Diagnostics;
using Brakmar.Protocol;
using Brakmar.Protocol.Tests;

// Prints throughput and allocation per call of the readers and the writer. Run in Release:
//   dotnet run -c Release --project tests/Brakmar.Protocol.Tests/Benchmarks
var play = ProtocolJson.ReadFull<SlotPlayResult>(Bodies.PlainPlay);
var request = new PlayRequest { lines = 1, betsPerLine = 500 };
var kraken = Bodies.KrakenStep;
var playBytes = System.Text.Encoding.UTF8.GetBytes(Bodies.PlainPlay);

var cases = new (string Name, Action Call)[]
{
    ("Write PlayRequest (string)", () => ProtocolJson.Write(request)),
    ("WriteUtf8 SlotPlayResult", () => ProtocolJson.WriteUtf8(play)),
    ("ReadFull SlotPlayResult (string)", () => ProtocolJson.ReadFull<SlotPlayResult>(Bodies.PlainPlay)),
    ("ReadFull SlotPlayResult (UTF-8)", () => ProtocolJson.ReadFull<SlotPlayResult>(playBytes)),
    ("ReadFull PlayRequest", () => ProtocolJson.ReadFull<PlayRequest>("""{"lines":1,"betsPerLine":500}""")),
    ("ReadMapped Settings", () => ProtocolJson.ReadMapped<Settings>(Bodies.Settings)),
    ("ReadMapped KrakenSlotPlayResult", () => ProtocolJson.ReadMapped<KrakenSlotPlayResult>(kraken)),
};

Console.WriteLine($"{"case",-36} {"calls/s",12} {"µs/call",9} {"bytes/call",11}");
foreach (var (name, call) in cases)
{
    for (int i = 0; i < 2000; i++) call(); // warm up
    var duration = TimeSpan.FromSeconds(1);
    long calls = 0;
    // This counter covers the current thread alone, so it matches the calls because they run
    // synchronously here.
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed < duration)
    {
        // Checking the clock once per 200 calls keeps its cost small; a run can overshoot the
        // second by one batch.
        for (int i = 0; i < 200; i++) call();
        calls += 200;
    }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    // Bytes per call is a whole-number division, so fractions are dropped.
    Console.WriteLine($"{name,-36} {calls / sw.Elapsed.TotalSeconds,12:N0} {sw.Elapsed.TotalMicroseconds / calls,9:N2} {bytes / calls,11:N0}");
}

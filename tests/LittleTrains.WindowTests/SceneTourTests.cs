using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// The measuring walk the bench takes: a scene's memory is taken once it has given back what its start took, and
/// the threads the game runs are counted by name beside it.
/// </summary>
public sealed class SceneTourTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-tour");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact]
    public void TheFirstSceneIsMeasuredOnlyAfterItsStartsMemoryIsGivenBack()
    {
        using var host = new HostProcess(_dir.FullName, new Dictionary<string, string?>
        {
            [RasterStore.FolderVariable] = Path.Combine(_dir.FullName, "cache"),
            [SceneTour.Variable] = "0 1",
            [SceneTour.FramesVariable] = "1",
        }, "--scene", "0", "--windowed", "900x600");
        Assert.Equal(0, host.WaitForExit(120));
        var output = host.Output;
        var stays = Regex.Matches(output, @"tour: scene (\d+) ready in [\d.]+ ms;.*, threads (\d+), after (\d+) frames");
        Assert.True(stays.Count == 2, output);
        // The menu, the first scene, gives its start's memory back a second (60 frames) after it was readied, a frame
        // or two before the tour's count begins: a stay of one frame ends there, not at its first frame.
        Assert.Equal("0", stays[0].Groups[1].Value);
        Assert.InRange(int.Parse(stays[0].Groups[3].Value), 57, 62);
        // The selection after it has nothing of the start to give back.
        Assert.True(int.Parse(stays[1].Groups[3].Value) < 60, stays[1].Value);
        // Each stay names its threads, as many as it counts, the runtime's own among them.
        var lines = output.Split('\n').Where(l => l.Contains("tour: scene ", StringComparison.Ordinal) && l.Contains("threads: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        for (var i = 0; i < 2; i++)
        {
            var threads = ProcessMemory.FromThreadLine(lines[i]);
            Assert.Equal(int.Parse(stays[i].Groups[2].Value), threads.Sum(t => t.Count));
            Assert.Contains(threads, t => t.Name == ".NET Finalizer");
        }
    }

    [Fact]
    public void AThreadOfTheProcessIsCountedByItsNameAndTheLineReadsBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var started = new CountdownEvent(3);
        using var stop = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 3).Select(_ => new Thread(() => { started.Signal(); stop.Wait(); }) { Name = "tour probe" }).ToList();
        try
        {
            foreach (var t in threads) t.Start();
            // Each names itself as it starts, before its first own line.
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
            var seen = ProcessMemory.Threads();
            Assert.Contains(("tour probe", 3), seen);
            Assert.Equal(seen, ProcessMemory.FromThreadLine("12:00:01 info tour: scene 1 " + ProcessMemory.ThreadLine(seen) + "\nnext"));
            Assert.Empty(ProcessMemory.FromThreadLine("no threads here"));
        }
        finally
        {
            stop.Set();
            foreach (var t in threads) t.Join();
        }
    }
}

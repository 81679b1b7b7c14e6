using System.Collections.Concurrent;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// Games that end right after their window is made, before or just after its first frame, started many at a time with
/// software GL drawing on its usual pool of threads (one a core, as on a player's computer without a graphics card):
/// every one of them ends promptly, with its exit code and its message. A game torn down while that pool was still
/// taking up its first work could hang for ever in the window library's shutdown.
/// </summary>
[LongPlay(45)]
public sealed class EarlyEndWindowTests : WindowTest
{
    public EarlyEndWindowTests(ITestOutputHelper output) : base(output, "lt-early-end") { }

    /// <summary>Starts of each ending, so many at once: enough that a hang of one start in thirty or forty is met.</summary>
    private const int Starts = 40, Together = 12;

    // (exit code, what the output says, the arguments)
    public static TheoryData<int, string, string[]> Endings => new()
    {
        { 2, "--scene-file no-such-scene.yaml: no such file", new[] { "--scene-file", "no-such-scene.yaml" } },
        { 2, "--scene 99: the build table has scenes 0 to", new[] { "--scene", "99" } },
        { 2, "--paint: no painted sprite", new[] { "--scene", "5", "--train", "1", "--paint", "plaid" } },
        { 0, "first frame drawn", new[] { "--windowed", "640x400", "--screenshot", "shot.png", "--after", "0" } },
    };

    [WindowTheory]
    [MemberData(nameof(Endings))]
    public void A_game_that_ends_as_its_window_opens_ends_every_time_with_its_code(int code, string says, string[] args)
    {
        // Unset: software GL takes its default number of drawing threads.
        var environment = new Dictionary<string, string?> { ["LP_NUM_THREADS"] = null };
        var hung = new ConcurrentBag<int>();
        var wrong = new ConcurrentBag<string>();
        Parallel.For(0, Starts, new ParallelOptions { MaxDegreeOfParallelism = Together }, i =>
        {
            var dir = Directory.CreateDirectory(Path.Combine(Dir.FullName, $"start{i}"));
            using var host = new HostProcess(dir.FullName, environment, args);
            try
            {
                var exit = host.WaitForExit(60);
                if (exit != code || !host.Output.Contains(says, StringComparison.Ordinal))
                    wrong.Add($"start {i}: exit code {exit}:\n{host.Output}");
            }
            catch (TimeoutException)
            {
                hung.Add(i);
            }
        });
        Assert.True(hung.IsEmpty, $"{hung.Count} of {Starts} starts did not end within 60 s (starts {string.Join(", ", hung.Order())})");
        Assert.True(wrong.IsEmpty, string.Join("\n\n", wrong));
    }
}

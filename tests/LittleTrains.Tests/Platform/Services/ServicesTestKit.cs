using LittleTrains.Platform;

namespace LittleTrains.Tests.Services;

// A fresh folder under the system temp folder, removed afterwards.
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lt-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Frames
{
    // Drains the queue like the game loop until the condition holds. The long cut-off only
    // stops a broken test from hanging the run; nothing here measures speed.
    public static void RunUntil(MainThreadQueue queue, Func<bool> condition)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > giveUp)
            {
                throw new TimeoutException("the answer never arrived");
            }

            if (queue.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
    }
}

using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// What a class of window tests plays in: the test's output (where a <see cref="WindowSession"/> prints the game's
/// log) and a folder of its own for the game's settings, log and screenshots, which goes when the test is over.
/// </summary>
public abstract class WindowTest : IDisposable
{
    /// <param name="folder">The start of the temporary folder's name, to tell the runs apart.</param>
    protected WindowTest(ITestOutputHelper output, string folder)
    {
        Out = output;
        Dir = Directory.CreateTempSubdirectory(folder);
    }

    protected ITestOutputHelper Out { get; }

    /// <summary>The test's own folder: the game's user data, settings files and screenshots go in here.</summary>
    protected DirectoryInfo Dir { get; }

    public void Dispose()
    {
        // A game just ended may still hold a file a moment: the folder is temporary, left for the system then.
        try { Dir.Delete(true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

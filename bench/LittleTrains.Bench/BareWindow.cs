using System.Diagnostics;
using LittleTrains.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.Bench;

/// <summary>
/// The baseline: a bare MonoGame window of the game's size that clears and presents. Started as a child process of
/// the bench (its own executable with --bare-window), it reports its first frame the way the game does and its
/// memory after a second of frames; with --stay it then goes on clearing and presenting until it is ended (the
/// baseline of idle processor time).
/// </summary>
internal sealed class BareWindow : XnaGame
{
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private readonly Task<TimeSpan> _offset;
    private readonly bool _stay;
    private int _frames;

    private BareWindow(bool stay)
    {
        _stay = stay;
        _offset = Task.Run(() => DateTime.Now - Process.GetCurrentProcess().StartTime - _since.Elapsed);
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1200, PreferredBackBufferHeight = 800, SynchronizeWithVerticalRetrace = true };
        Window.Title = "bare window";
    }

    public static int RunChild(bool stay = false)
    {
        using var w = new BareWindow(stay);
        w.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        if (_frames++ == 0) Console.WriteLine($"first frame drawn {(_since.Elapsed + _offset.Result).TotalMilliseconds:0} ms after process start");
        if (_frames == 60)
        {
            var (rss, anon) = ProcessMemory.Now();
            var (file, shared) = ProcessMemory.FileAndShared();
            Console.WriteLine($"bare memory: resident {rss:0.0} MB, private {anon:0.0} MB, files {file:0.0} MB, shared {shared:0.0} MB");
            Console.WriteLine("bare " + MemoryMap.Line(MemoryMap.Now()));
            Console.WriteLine("bare " + ProcessMemory.ThreadLine(ProcessMemory.Threads()));
            if (!_stay) Exit();
        }
        base.Draw(gameTime);
    }
}

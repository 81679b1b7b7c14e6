using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Xunit;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace LittleTrains.WindowTests;

/// <summary>
/// One small window with its graphics device for the tests that draw in this process: the framework cannot open a
/// second game window after the first one closed, so the window opens once, on a thread of its own, and every test
/// hands it its body to run in a frame (and waits for it).
/// </summary>
internal static class OneWindow
{
    private sealed class Window : XnaGame
    {
        public readonly BlockingCollection<(Action<GraphicsDevice> Body, TaskCompletionSource Done)> Work = new();

        public Window() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 600, PreferredBackBufferHeight = 400 };

        protected override void Draw(GameTime gameTime)
        {
            if (!Work.TryTake(out var w, 20)) return;
            try
            {
                w.Body(GraphicsDevice);
                w.Done.SetResult();
            }
            catch (Exception e)
            {
                w.Done.SetException(e);
            }
        }
    }

    private static readonly Lazy<Window> Shared = new(() =>
    {
        var made = new TaskCompletionSource<Window>();
        var thread = new Thread(() =>
        {
            try
            {
                var window = new Window();
                made.SetResult(window);
                window.Run();
            }
            catch (Exception e)
            {
                made.TrySetException(e);
            }
        }) { IsBackground = true, Name = "test window" };
        thread.Start();
        return made.Task.GetAwaiter().GetResult();
    });

    /// <summary>Runs <paramref name="body"/> with the window's device inside one of its frames; its failure is thrown here.</summary>
    public static void Run(Action<GraphicsDevice> body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Shared.Value.Work.Add((body, done));
        if (!done.Task.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the test window ran nothing in 120 s");
        done.Task.GetAwaiter().GetResult();
    }
}

/// <summary>The tests that draw in this process's one window (<see cref="OneWindow"/>, on the test run's display): one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class TestWindowCollection
{
    public const string Name = "test window";
}

using LittleTrains.Platform;
using LittleTrains.Startup;
using LittleTrains.State;

namespace LittleTrains.Desktop;

/// <summary>
/// Readies the next scene while the loading screen shows it is coming (<see cref="SceneDirector.Upcoming"/>), so its
/// first visit is as quick as a later one. On a thread of its own, the scene is built twice in runtimes of its own,
/// with the chosen train, the painted parts and the settings copied from play: once as a load leaves it, once after
/// its first frame (its starts dress the train). That runs the scene's code and reads its file before the real
/// load. Back on the window's thread the drawer lists what each would draw, and every picture the textures lack is
/// made on workers (read from the raster cache, or drawn from its SVG and kept there) and uploaded a few a frame,
/// while the bar still fills. The look-ahead runs have no device, no sound, no way out and a store of their own: they
/// change nothing of the game's, and they log nothing.
/// </summary>
public sealed class SceneAhead
{
    private readonly Runtime _runtime;
    private readonly SceneDrawer _drawer;
    private readonly TextureCache _textures;
    private int _loadsSeen = -1;
    private Rehearsal? _rehearsal;
    private bool _uploading;

    public SceneAhead(Runtime runtime, SceneDrawer drawer, TextureCache textures)
    {
        _runtime = runtime;
        _drawer = drawer;
        _textures = textures;
    }

    /// <summary>Call after every game frame, on the window's thread.</summary>
    public void FrameDone(ViewLayout layout)
    {
        if (_uploading && _textures.Waiting == 0)
        {
            // Every picture asked for is a texture now: their rasters, and the SVG renderer's parsed pictures, go
            // back while the loading screen still shows, so the scene's arrival has only the last textures to let go.
            _uploading = false;
            _textures.Art.LetGoOfParsed();
            MemoryRelease.AfterSceneChange();
        }
        var scenes = _runtime.Scenes;
        if (scenes.Upcoming is not { } next)
        {
            _rehearsal = null;
            return;
        }
        if (_loadsSeen != scenes.LoadsDone)
        {
            // Told in this scene for the first time: what play holds now is what the next scene will find.
            _loadsSeen = scenes.LoadsDone;
            _rehearsal = Rehearsal.Start(_runtime, next);
            return;
        }
        if (_rehearsal is not { Done: true } done) return;
        _rehearsal = null;
        var wanted = new List<(SpriteRef, int)>();
        foreach (var run in done.Runs) wanted.AddRange(_drawer.PicturesOf(run, layout));
        var asked = _textures.Ahead(wanted);
        _uploading = asked > 0;
        _runtime.Log.Info($"scene {next} readied ahead: {asked} of its {wanted.Distinct().Count()} pictures made while the loading screen shows");
    }

    /// <summary>The next scene built on a thread of its own, in runtimes that stand apart from the game's.</summary>
    private sealed class Rehearsal
    {
        private volatile bool _done;
        private readonly List<Runtime> _runs = new();

        public bool Done => _done;
        public IReadOnlyList<Runtime> Runs => _runs;

        public static Rehearsal Start(Runtime game, int scene)
        {
            var content = game.Service<GameContent>();
            var settings = game.Service<SettingsStore>();
            var played = GameManager.Of(game);
            // Copied here, on the window's thread: the rehearsal never reads the game's own records.
            var lv = played.lv;
            var parts = played.TrainPartsSelection.ToList();
            var passes = played.currentaddnumber;
            var cue = played.snd;
            var screen = game.ScreenSize;
            var r = new Rehearsal();
            var copies = new[] { settings.InMemoryCopy(GameLog.Quiet()), settings.InMemoryCopy(GameLog.Quiet()) };
            // A thread of its own: each runtime is the current one of the thread that builds it, and this thread ends.
            var thread = new Thread(() =>
            {
                try
                {
                    for (var i = 0; i < 2; i++)
                    {
                        var run = new Runtime(GameLog.Quiet()) { ScreenSize = screen };
                        GameBoot.Start(run, content, new GameDevices { Settings = copies[i], Http = NoWayOut.Instance });
                        var gm = GameManager.Of(run);
                        gm.lv = lv;
                        gm.TrainPartsSelection = parts.ToList();
                        gm.currentaddnumber = passes;
                        gm.snd = cue;
                        gm.sceneNumber = scene;
                        run.LoadFirstScene(scene);
                        if (i == 1) run.Step(FrameLoop.FrameSeconds);
                        r._runs.Add(run);
                    }
                }
                catch (Exception)
                {
                    // A scene that cannot be built is the real load's to report; whatever was built is still used.
                }
                finally
                {
                    r._done = true;
                }
            })
            {
                IsBackground = true,
                Name = "scene ahead",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
            return r;
        }
    }

    /// <summary>The look-ahead runs fetch nothing: every request stays unanswered.</summary>
    private sealed class NoWayOut : IHttp
    {
        public static readonly NoWayOut Instance = new();

        public void GetText(string url, Action<HttpTextAnswer> done)
        {
        }

        public void GetImage(string url, Action<HttpImageAnswer> done)
        {
        }
    }
}

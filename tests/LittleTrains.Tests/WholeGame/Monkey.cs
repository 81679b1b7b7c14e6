using System.Numerics;
using System.Text;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.Tests.WholeGame;

/// <summary>
/// Random little fingers on the whole game: seeded taps (anywhere, or aimed at something that can be touched),
/// drags, long holds, idles and back keys, at a fixed frame step. Every scene of the build table gets its turn: the
/// run is cut in slices, and each slice starts in the next scene of the table (with a train drawn at random) and
/// then follows wherever the fingers lead. It stops at the first fault: an exception out of a frame, an error line in
/// the log (the ad networks' misses aside), or a scene that, entered again, does not come back to the objects,
/// tweens, timed calls and sequences it had the first time. The same seed and length replay the same run.
/// </summary>
public sealed class Monkey
{
    public const string MinutesVariable = "LITTLETRAINS_MONKEY_MINUTES";
    public const string SeedVariable = "LITTLETRAINS_MONKEY_SEED";

    private readonly Random _random;
    private readonly WholeGameRig _rig;
    // Each scene's first visit with each train: the trains differ in their parts, so a scene differs by train.
    private readonly Dictionary<(int Scene, int Train), Snapshot> _baselines = new();
    private readonly Queue<string> _recent = new();
    private readonly double _end;
    private int _loads;
    private Snapshot? _start;

    public Monkey(int seed, double gameMinutes, float sliceSeconds = 20f)
    {
        Seed = seed;
        GameMinutes = gameMinutes;
        SliceSeconds = sliceSeconds;
        _random = new Random(seed);
        _rig = new WholeGameRig(seed, fillRate: 0.6, gate: new SometimesGate(new Random(seed + 1)));
        _end = gameMinutes * 60.0;
    }

    public int Seed { get; }
    public double GameMinutes { get; }
    public float SliceSeconds { get; }

    /// <summary>Scenes entered, by name, with how many times.</summary>
    public SortedDictionary<string, int> Entered { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene changes the fingers made (not counting the start of each slice).</summary>
    public int LedOn { get; private set; }

    public int Actions { get; private set; }

    /// <summary>How often each log text (its first 48 characters) was written.</summary>
    public SortedDictionary<string, int> Said { get; } = new(StringComparer.Ordinal);

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>How to play this run again.</summary>
    public string Replay => $"{SeedVariable}={Seed} {MinutesVariable}={GameMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture)} " +
                            "dotnet test tests/LittleTrains.Tests --filter FullyQualifiedName~Monkey";

    private Runtime Rt => _rig.Rt;
    private HeadlessRunner Runner => _rig.Runner;
    // The monkey's own clock: the time its fingers have played. The game's clock stands still under a full-screen
    // ad, and the monkey's waits must not.
    private double _played;
    private double Now => _played;

    private void Step()
    {
        Runner.Frame();
        FramesPlayed++;
        _played += Runner.FrameSeconds;
    }

    /// <summary>Plays the whole run; throws <see cref="MonkeyFault"/> at the first fault.</summary>
    public void Run()
    {
        using (_rig)
        {
            try
            {
                Rt.LoadFirstScene(0);
                _loads = Rt.Scenes.LoadsDone;
                AfterLoad();
                var table = _rig.Table;
                for (var slice = 0; Now < _end; slice++)
                {
                    var scene = table.Scenes[slice % table.Count];
                    if (slice > 0) Teleport(scene);
                    var sliceEnd = Math.Min(_end, Now + SliceSeconds);
                    while (Now < sliceEnd) Act();
                }
                CheckLog();
            }
            catch (MonkeyFault)
            {
                throw;
            }
            catch (Exception e)
            {
                throw Fault($"{e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    // ---------------------------------------------------------------- actions

    private void Act()
    {
        Actions++;
        var roll = _random.NextDouble();
        if (roll < 0.20) Tap(RandomPoint());
        else if (roll < 0.55) Tap(AimedPoint() ?? RandomPoint());
        else if (roll < 0.77) Drag();
        else if (roll < 0.85) LongHold();
        else if (roll < 0.93) Idle();
        else if (roll < 0.97) Back();
        else QuickTaps();
    }

    private void Tap(Vector2 at)
    {
        Note($"tap {At(at)}");
        Runner.Input.Press(at);
        Frames(_random.Next(1, 4));
        Runner.Input.Release();
        Frames(_random.Next(1, 20));
    }

    // Press and release inside one frame, a few times running.
    private void QuickTaps()
    {
        var at = AimedPoint() ?? RandomPoint();
        var n = _random.Next(2, 6);
        Note($"{n} quick taps {At(at)}");
        for (var i = 0; i < n; i++)
        {
            Runner.Input.Press(at);
            Runner.Input.Release();
            Frames(1);
        }
    }

    private void Drag()
    {
        var from = _random.NextDouble() < 0.7 ? AimedPoint() ?? RandomPoint() : RandomPoint();
        var to = _random.NextDouble() < 0.5 ? AimedPoint() ?? RandomPoint() : RandomPoint();
        var frames = _random.Next(4, 60);
        Note($"drag {At(from)} -> {At(to)} in {frames} frames");
        Runner.Input.Press(from);
        Frames(1);
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames) + new Vector2(Jitter(6), Jitter(6));
            Runner.Input.MoveTo(p);
            Frames(1);
        }
        Runner.Input.Release();
        Frames(_random.Next(1, 30));
    }

    private void LongHold()
    {
        var at = AimedPoint() ?? RandomPoint();
        var seconds = 1 + _random.NextDouble() * 5;
        Note($"hold {At(at)} for {seconds:0.0} s");
        Runner.Input.Press(at);
        var end = Now + seconds;
        while (Now < end)
        {
            Runner.Input.MoveTo(at + new Vector2(Jitter(3), Jitter(3)));
            Frames(1);
        }
        Runner.Input.Release();
        Frames(1);
    }

    private void Idle()
    {
        var seconds = _random.NextDouble() < 0.8 ? _random.NextDouble() * 4 : 10 + _random.NextDouble() * 30;
        Note($"idle {seconds:0.0} s");
        var end = Math.Min(_end, Now + seconds);
        while (Now < end) Frames(1);
    }

    private void Back()
    {
        Note("back key");
        Runner.Input.Back();
        Frames(_random.Next(1, 10));
    }

    private float Jitter(float pixels) => (float)((_random.NextDouble() * 2 - 1) * pixels);

    private Vector2 RandomPoint()
    {
        var s = Rt.ScreenSize;
        return new Vector2((float)(_random.NextDouble() * s.X), (float)(_random.NextDouble() * s.Y));
    }

    /// <summary>The middle of something a finger can touch: a button, or a box in the world; null if there is none.</summary>
    private Vector2? AimedPoint()
    {
        var targets = new List<Vector2>();
        var camera = Rt.MainCamera;
        foreach (var root in Rt.Roots) Collect(root, targets, camera);
        if (targets.Count == 0) return null;
        var p = targets[_random.Next(targets.Count)];
        return p + new Vector2(Jitter(10), Jitter(10));
    }

    private void Collect(Entity e, List<Vector2> into, Camera? camera)
    {
        if (!e.IsLive) return;
        foreach (var c in e.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UiButton) into.Add(Runner.CanvasToScreen(new Vector2(e.Position.X, e.Position.Y)));
            else if (c is BoxCollider box && camera != null) into.Add(camera.WorldToScreen(new Vector3(box.WorldBounds.Center, 0)));
        }
        for (var i = 0; i < e.ChildCount; i++) Collect(e.Child(i), into, camera);
    }

    // ---------------------------------------------------------------- frames and checks

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Step();
            if (Rt.Scenes.LoadsDone != _loads)
            {
                LedOn++;
                AfterLoad();
            }
            if (Rt.Clock.Frame % 120 == 0) CheckLog();
        }
    }

    /// <summary>Starts a slice in this scene, as a transition of the game would (the train drawn at random).</summary>
    private void Teleport(SceneEntry scene)
    {
        Runner.Input.Release();
        Step();
        var gm = _rig.Gm;
        gm.lv = _random.Next(4);
        gm.sceneNumber = _random.Next(_rig.Table.Count);
        if (gm.sceneNumber == NextSceneCalling.LoadingSceneIndex) gm.sceneNumber = 0;
        Note($"slice in \"{scene.Name}\" with train {gm.lv + 1}");
        Rt.Scenes.Load(scene.Index);
        Step();
        AfterLoad();
    }

    /// <summary>A scene was just loaded: let it start with the finger up, then hold it to its first visit.</summary>
    private void AfterLoad()
    {
        while (true)
        {
            Runner.Input.Release();
            var before = Rt.Scenes.LoadsDone;
            Step();
            if (Rt.Scenes.LoadsDone == before) break;
            LedOn++; // it led on at once
        }
        _loads = Rt.Scenes.LoadsDone;
        var name = Rt.Scenes.ActiveName;
        Entered[name] = Entered.GetValueOrDefault(name) + 1;
        var now = Snapshot.Take(Rt);
        _start ??= now;
        var kept = _start.CompareKept(now);
        if (kept != null) throw Fault($"after entering \"{name}\": {kept}");
        // Under a full-screen ad the scene waits to start: its first frame comes when the ad closes, so it is no baseline.
        if (Rt.PlayHeld) return;
        var key = (Rt.Scenes.ActiveIndex, _rig.Gm.lv);
        if (!_baselines.TryGetValue(key, out var first))
        {
            _baselines[key] = now;
            return;
        }
        var diff = first.Compare(now);
        if (diff != null) throw Fault($"\"{name}\" entered again differs from its first visit: {diff}");
    }

    private void CheckLog()
    {
        var lines = _rig.Log.Lines;
        _rig.Log.Clear();
        foreach (var l in lines)
        {
            var key = l.Text.Length > 48 ? l.Text[..48] : l.Text;
            Said[key] = Said.GetValueOrDefault(key) + 1;
            if (l.Level != LogLevel.Error) continue;
            if (WholeGameBot.ExpectedErrorPrefixes.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal))) continue;
            throw Fault("error in the log: " + l.Text);
        }
    }

    private void Note(string what)
    {
        _recent.Enqueue($"{Now,8:0.00} s {Rt.Scenes.ActiveName}: {what}");
        while (_recent.Count > 12) _recent.Dequeue();
    }

    private static string At(Vector2 p) => $"({p.X:0},{p.Y:0})";

    private MonkeyFault Fault(string what, Exception? inner = null)
    {
        var text = new StringBuilder();
        text.AppendLine($"monkey seed {Seed}, {GameMinutes} game minutes: at {Now:0.00} s in \"{Rt.Scenes.ActiveName}\": {what}");
        text.AppendLine("last actions:");
        foreach (var r in _recent) text.AppendLine("  " + r);
        text.Append("replay: ").Append(Replay);
        return new MonkeyFault(text.ToString(), inner);
    }

    /// <summary>
    /// What a scene holds just after it started: its own objects, and the tweens, timed calls and sequences on them;
    /// apart from that, what lives across loads (music, ad and promotion managers; the ad layer's own contents aside).
    /// </summary>
    private sealed record Snapshot(List<string> Objects, int Tweens, int Calls, int Sequences, int Registered,
        List<string> Kept, int KeptTweens, int KeptCalls, int KeptSequences, int KeptRegistered, int Ads)
    {
        public static Snapshot Take(Runtime rt)
        {
            // The house ads' own layer (made when the first ad arrives): its ads come and go with the networks.
            var adLayer = rt.Roots.FirstOrDefault(r => r.Name == LittleTrains.Ads.House.HouseAdStage.RootName && r.KeptAcrossLoads && !r.IsDestroyed);
            var objects = new List<string>();
            var kept = new List<string>();
            foreach (var r in rt.Roots)
                if (r != adLayer && !r.IsDestroyed) Walk(r, r.KeptAcrossLoads ? kept : objects);
            objects.Sort(StringComparer.Ordinal);
            kept.Sort(StringComparer.Ordinal);
            bool Kept(Entity e) => Root(e).KeptAcrossLoads && Root(e) != adLayer;
            bool Own(Entity e) => !Root(e).KeptAcrossLoads;
            var ads = adLayer?.Children.Sum(level => level.Children.Count(c => !c.IsDestroyed)) ?? 0;
            return new Snapshot(objects, rt.Tweens.CountOn(Own), rt.Timers.PendingCallsOn(Own), rt.Timers.RunningSequencesOn(Own), rt.RegisteredOn(Own),
                kept, rt.Tweens.CountOn(Kept), rt.Timers.PendingCallsOn(Kept), rt.Timers.RunningSequencesOn(Kept), rt.RegisteredOn(Kept), ads);
        }

        private static Entity Root(Entity e)
        {
            while (e.Parent != null) e = e.Parent;
            return e;
        }

        private static void Walk(Entity e, List<string> into)
        {
            if (e.IsDestroyed) return;
            into.Add(e.Path);
            for (var i = 0; i < e.ChildCount; i++) Walk(e.Child(i), into);
        }

        /// <summary>
        /// The scene's own part must be as on its first visit: the same objects, and no more motions, timed calls,
        /// sequences or registrations (leftovers of an earlier visit add to them). A first visit may run a motion that
        /// later visits do not (the boarding station's hints show on the first visit of a run only).
        /// </summary>
        public string? Compare(Snapshot now)
        {
            var problems = new List<string>();
            Same("objects", Objects, now.Objects, problems);
            if (now.Tweens > Tweens) problems.Add($"tweens {Tweens} -> {now.Tweens}");
            if (now.Calls != Calls) problems.Add($"timed calls {Calls} -> {now.Calls}");
            if (now.Sequences != Sequences) problems.Add($"sequences {Sequences} -> {now.Sequences}");
            if (now.Registered != Registered) problems.Add($"engine registrations {Registered} -> {now.Registered}");
            return problems.Count == 0 ? null : string.Join("; ", problems);
        }

        /// <summary>What lives across loads keeps the same objects as at the start of the run, and its start-up work only runs out.</summary>
        public string? CompareKept(Snapshot now)
        {
            var problems = new List<string>();
            Same("long-lived objects", Kept, now.Kept, problems);
            if (now.KeptTweens > KeptTweens) problems.Add($"long-lived tweens {KeptTweens} -> {now.KeptTweens}");
            if (now.KeptCalls > KeptCalls) problems.Add($"long-lived timed calls {KeptCalls} -> {now.KeptCalls}");
            if (now.KeptSequences > KeptSequences) problems.Add($"long-lived sequences {KeptSequences} -> {now.KeptSequences}");
            if (now.KeptRegistered != KeptRegistered) problems.Add($"long-lived engine registrations {KeptRegistered} -> {now.KeptRegistered}");
            // Two banners, the medium rectangle and one full-screen ad at most.
            if (now.Ads > 4) problems.Add($"{now.Ads} ads on the ad layer");
            return problems.Count == 0 ? null : string.Join("; ", problems);
        }

        private static void Same(string what, List<string> before, List<string> now, List<string> problems)
        {
            if (now.SequenceEqual(before)) return;
            var more = now.GroupBy(o => o).Select(g => (g.Key, n: g.Count() - before.Count(o => o == g.Key))).Where(x => x.n > 0).Select(x => $"+{x.n} {x.Key}");
            var fewer = before.GroupBy(o => o).Select(g => (g.Key, n: g.Count() - now.Count(o => o == g.Key))).Where(x => x.n > 0).Select(x => $"-{x.n} {x.Key}");
            problems.Add($"{what} {before.Count} -> {now.Count} ({string.Join(", ", more.Concat(fewer).Take(10))})");
        }
    }

    /// <summary>The grown-ups' question: now and then a grown-up passes by and answers it.</summary>
    private sealed class SometimesGate : IGrownUpsGate
    {
        private readonly Random _random;

        public SometimesGate(Random random) => _random = random;

        public void Ask(Action onPass)
        {
            if (_random.NextDouble() < 0.25) onPass();
        }
    }
}

public sealed class MonkeyFault : Exception
{
    public MonkeyFault(string message, Exception? inner) : base(message, inner)
    {
    }
}

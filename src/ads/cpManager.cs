using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>What counts as a download that arrived: a complete 2xx answer with a body (or a decoded picture).</summary>
internal static class PromoDownloads
{
    public const string NotReachable = "promotions are not reachable";

    private sealed class Reported
    {
        public bool Done;
    }

    public static bool Received(Runtime runtime, HttpTextAnswer a) =>
        Report(runtime, a.Received && a.Status is >= 200 and <= 299 && a.Text != null, a.Status, a.Failure);

    public static bool Received(Runtime runtime, HttpImageAnswer a) =>
        Report(runtime, a.Received && a.Status is >= 200 and <= 299 && a.Image is { Width: > 0, Height: > 0 }, a.Status, a.Failure);

    // A promotion server that cannot be reached is told once per run; the game goes on quietly without the panels.
    private static bool Report(Runtime runtime, bool received, int status, string? failure)
    {
        if (received) return true;
        var once = runtime.Shared<Reported>();
        if (once.Done) return false;
        once.Done = true;
        var why = failure ?? (status != 0 ? $"HTTP status {status}" : "no answer");
        runtime.Log.Info($"{NotReachable} ({why}); going on without them");
        return false;
    }

    /// <summary>A downloaded text as the log shows it: at most 200 characters, control characters written as \uXXXX.</summary>
    public static string Excerpt(string s)
    {
        var shown = s.Length > 200 ? s[..200] + "..." : s;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
    }
}

/// <summary>
/// The cross-promotion manager: the list of promoted titles, kept for the whole run. When it first starts it fetches
/// every title's status, picture and link, once; panels of later scenes find them here.
/// </summary>
public class cpManager : Script
{
    private sealed class Live
    {
        public cpManager? Manager;
    }

    /// <summary>The live manager of this run.</summary>
    public static cpManager? instance
    {
        get => Runtime.Current.Shared<Live>().Manager;
        private set => Runtime.Current.Shared<Live>().Manager = value;
    }

    /// <summary>The promoted titles, in order; a panel names its title by index.</summary>
    public Links[] _links = Array.Empty<Links>();

    private int _sequencesRunning;

    /// <summary>True once the three first-start download passes have all ended.</summary>
    public bool DownloadsFinished { get; private set; }

    private IHttp Http => Runtime.Service<IHttp>();

    protected override void OnCreate()
    {
        var live = instance;
        if (live == null || live.IsDestroyed)
        {
            instance = this;
            UsePromoSource();
        }
        else if (live != this)
        {
            Runtime.Destroy(Entity);
        }
        if (!Entity.IsDestroyed) Runtime.Scenes.KeepAcrossLoads(Entity);
    }

    // Points every title at another server when a promotion base is set (for trying the panels locally).
    private void UsePromoSource()
    {
        var source = Runtime.TryService<PromoSource>() ?? PromoSource.FromEnvironment();
        if (source.Base == null) return;
        if (!PromoSource.IsUsableBase(source.Base, out var uri))
        {
            Game.Log.Info($"promotion base \"{source.Base}\" is not an http or https address; the titles keep their own addresses");
            return;
        }
        foreach (var e in _links)
        {
            if (e == null) continue;
            e.TextUrl = PromoSource.Rebase(e.TextUrl, uri!);
            e.statusUrl = PromoSource.Rebase(e.statusUrl, uri!);
            e.ImageUrl = PromoSource.Rebase(e.ImageUrl, uri!);
        }
        Game.Log.Info($"promotions are fetched from {uri}");
    }

    protected override void OnSceneStart()
    {
        _sequencesRunning = 3;
        RunSequence(DownloadStatuses());
        RunSequence(DownloadPictures());
        RunSequence(DownloadLinks());
    }

    private IEnumerator<Wait> DownloadStatuses()
    {
        foreach (var e in _links)
        {
            if (e == null) continue;
            HttpTextAnswer? answer = null;
            Http.GetText(e.statusUrl, a => answer = a);
            while (answer == null) yield return Wait.NextFrame;
            if (!PromoDownloads.Received(Runtime, answer)) continue;
            Game.Log.Info(PromoDownloads.Excerpt(answer.Text!));
            e.shouldShow = answer.Text;
        }
        SequenceEnded();
    }

    private IEnumerator<Wait> DownloadPictures()
    {
        foreach (var e in _links)
        {
            if (e == null) continue;
            HttpImageAnswer? answer = null;
            Http.GetImage(e.ImageUrl, a => answer = a);
            while (answer == null) yield return Wait.NextFrame;
            if (PromoDownloads.Received(Runtime, answer)) e.CpTexture = answer.Image;
        }
        SequenceEnded();
    }

    private IEnumerator<Wait> DownloadLinks()
    {
        foreach (var e in _links)
        {
            if (e == null) continue;
            HttpTextAnswer? answer = null;
            Http.GetText(e.TextUrl, a => answer = a);
            while (answer == null) yield return Wait.NextFrame;
            if (!PromoDownloads.Received(Runtime, answer)) continue;
            Game.Log.Info(PromoDownloads.Excerpt(answer.Text!));
            e.Link = answer.Text;
        }
        SequenceEnded();
    }

    private void SequenceEnded()
    {
        if (--_sequencesRunning == 0) DownloadsFinished = true;
    }

    /// <summary>Loads a scene by its name (for buttons bound in a scene).</summary>
    public void loadScene(string sceneToLoad) => Runtime.Scenes.Load(sceneToLoad);
}

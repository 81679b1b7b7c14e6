using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// One promoted title: where its link, status and picture are fetched from (content settings) and what arrived
/// (filled during the run, never cleared). It sits on a child object of the cross-promotion manager.
/// </summary>
public class Links : Component
{
    /// <summary>A label for the people editing the content; the game does not read it.</summary>
    public string name = "";
    /// <summary>A text whose whole body is the address to open.</summary>
    public string TextUrl = "";
    /// <summary>A text with the title's status (logged and kept).</summary>
    public string statusUrl = "";
    /// <summary>The title's picture, PNG or JPEG.</summary>
    public string ImageUrl = "";

    public string? Link;
    public string? shouldShow;
    public ImageData? CpTexture;
}

/// <summary>What counts as a download that arrived: a complete 2xx answer with a body (or a decoded picture).</summary>
internal static class PromoDownloads
{
    public const string NotReachable = "promotions are not reachable";

    private sealed class Reported
    {
        public bool Done;
    }

    public static bool Received(HttpTextAnswer a) => Report(a.Received && a.Status is >= 200 and <= 299 && a.Text != null, a.Status, a.Failure);

    public static bool Received(HttpImageAnswer a) =>
        Report(a.Received && a.Status is >= 200 and <= 299 && a.Image is { Width: > 0, Height: > 0 }, a.Status, a.Failure);

    // A promotion server that cannot be reached is told once per run; the game goes on quietly without the panels.
    private static bool Report(bool received, int status, string? failure)
    {
        if (received) return true;
        var once = Runtime.Current.Shared<Reported>();
        if (once.Done) return false;
        once.Done = true;
        var why = failure ?? (status != 0 ? $"HTTP status {status}" : "no answer");
        Game.Log.Info($"{NotReachable} ({why}); going on without them");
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
            if (!PromoDownloads.Received(answer)) continue;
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
            if (PromoDownloads.Received(answer)) e.CpTexture = answer.Image;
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
            if (!PromoDownloads.Received(answer)) continue;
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

/// <summary>
/// One promotion panel: hidden until the picture of its title is known, then shown and pressable; a press opens the
/// title's link (the device asks the grown-ups first). The picture's object carries the button, and its first child
/// (the "Ad" tag) shows together with the picture.
/// </summary>
public class LoadCp : Script
{
    /// <summary>Index of this panel's title in the manager's list.</summary>
    public int CpID;
    /// <summary>The picture; when not set, the raw image on the panel's own object.</summary>
    public UiRawImage? YourRawImage;
    /// <summary>The title's link as known when the panel started.</summary>
    public string link = "";

    private UiRawImage Picture => YourRawImage ??= Entity.Require<UiRawImage>();

    private Links Entry =>
        (cpManager.instance ?? throw new InvalidOperationException("a promotion panel needs the cross-promotion manager in the run"))._links[CpID];

    protected override void OnSceneStart()
    {
        var settings = Game.Settings;
        if (settings.Get(GameSettings.AdsOff))
        {
            Entity.SetActive(false);
            return;
        }
        // Ads switched off while the panel is up (the parents' corner): it goes at once.
        settings.Watch(this, (s, _) =>
        {
            if (s == GameSettings.AdsOff && settings.Get(GameSettings.AdsOff)) Entity.SetActive(false);
        });
        Picture.Enabled = false;
        var e = Entry;
        if (e.CpTexture != null) ShowPicture(e);
        else DownloadPicture(e);
        if (e.Link != null) link = e.Link;
        else DownloadLink(e);
    }

    private void DownloadPicture(Links e)
    {
        Runtime.Service<IHttp>().GetImage(e.ImageUrl, answer =>
        {
            if (!PromoDownloads.Received(answer)) return;
            e.CpTexture = answer.Image;
            if (!IsDestroyed) ShowPicture(e);
        });
    }

    private void ShowPicture(Links e)
    {
        var picture = Picture;
        picture.Texture = e.CpTexture;
        picture.Enabled = true;
        var button = picture.Entity.Get<UiButton>();
        if (button != null) button.Interactable = true;
        if (picture.Entity.ChildCount > 0) picture.Entity.Child(0).SetActive(true);
    }

    private void DownloadLink(Links e)
    {
        Runtime.Service<IHttp>().GetText(e.TextUrl, answer =>
        {
            if (!PromoDownloads.Received(answer)) return;
            Game.Log.Info(PromoDownloads.Excerpt(answer.Text!));
            e.Link = answer.Text;
        });
    }

    /// <summary>Opens the title's link. Only web addresses are handed on; anything else is refused.</summary>
    public void OpenLink()
    {
        var target = Entry.Link;
        Game.Log.Info("link is " + target);
        if (target == null) return;
        if (!WebAddress.IsOpenable(target))
        {
            Game.Log.Info($"promotion link refused: \"{PromoDownloads.Excerpt(target)}\" is not a web address");
            return;
        }
        Game.Device.OpenAddress(target);
    }
}

/// <summary>Hides its own object 0.95 s after each time it is shown.</summary>
public class DisableAdUi : Script
{
    protected override void OnActivate() => RunSequence(nameof(disableui));

    private IEnumerator<Wait> disableui()
    {
        yield return Wait.For(0.95f);
        Entity.SetActive(false);
    }
}

/// <summary>Shows one of several prepared promotion objects, chosen at random, on request.</summary>
public class CrossPromotion : Script
{
    public Entity[] AdsArray = Array.Empty<Entity>();

    public void CallCrossPromoAd()
    {
        if (AdsArray.Length == 0) return;
        AdsArray[Runtime.Random.Range(0, AdsArray.Length)].SetActive(true);
    }
}

using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;

namespace LittleTrains.Ads.House;

/// <summary>The kinds of house-ad pictures, by shape.</summary>
public enum CreativeKind
{
    /// <summary>Full screen, 3 : 2.</summary>
    Fullscreen,
    /// <summary>The 320 x 50 strip.</summary>
    Banner,
    /// <summary>The strip across the whole width, 16 : 1.</summary>
    WideBanner,
    /// <summary>The 300 x 250 medium rectangle.</summary>
    Rectangle,
}

/// <summary>
/// Where the desktop's house ads appear: an interface layer above everything else (canvas order 1000) that stays
/// across scene loads. Both house networks put their banners and full-screen ads here. A full-screen ad covers the
/// whole view and takes every touch until it is closed; every ad carries an "Ad" tag.
/// Everything here runs on the main thread, apart from <see cref="After"/>, which may be called from anywhere.
/// </summary>
public sealed class HouseAdStage
{
    public const int CanvasOrder = 1000;
    public const float CloseButtonSize = 96f;
    /// <summary>The play button of a full-screen ad, in canvas units (the picture's own proportions).</summary>
    public static readonly Vector2 PlayButtonSize = new(112f, 120f);
    public const string RootName = "HouseAds";

    private static readonly Rgba Backdrop = new(0.09f, 0.16f, 0.24f, 0.94f);
    private static readonly Rgba BadgeColour = new(1f, 0.70f, 0f);
    private static readonly Rgba BadgeText = new(0.20f, 0.12f, 0f);
    private static readonly Rgba CloseColour = new(0.90f, 0.22f, 0.21f);
    private static readonly Rgba PlayColour = new(0.26f, 0.63f, 0.28f);
    private static readonly Dictionary<CreativeKind, Rgba> PlainColours = new()
    {
        [CreativeKind.Fullscreen] = new Rgba(0.55f, 0.83f, 0.97f),
        [CreativeKind.Banner] = new Rgba(1f, 0.84f, 0.31f),
        [CreativeKind.WideBanner] = new Rgba(1f, 0.84f, 0.31f),
        [CreativeKind.Rectangle] = new Rgba(0.65f, 0.84f, 0.65f),
    };

    private readonly Runtime _runtime;
    private readonly Random _fill;
    private readonly Dictionary<CreativeKind, List<SpriteRef>> _art = new();
    private readonly Dictionary<CreativeKind, int> _next = new();
    private readonly List<string> _titles = new();
    private SpriteRef? _badge;
    private SpriteRef? _close;
    private SpriteRef? _play;
    private Entity? _root;
    private Entity _banners = null!, _rectangles = null!, _fullscreen = null!;

    public HouseAdStage(Runtime runtime, HouseAdOptions? options = null)
    {
        _runtime = runtime;
        Options = options ?? new HouseAdOptions();
        _fill = Options.Seed is { } seed ? new Random(seed) : new Random();
        // As on a phone, a full-screen ad pauses the game under it: nothing of the game runs unseen behind it.
        var before = runtime.HoldPlay;
        runtime.HoldPlay = before == null ? () => FullScreenUp : () => before() || FullScreenUp;
    }

    public HouseAdOptions Options { get; }

    public GameLog Log => _runtime.Log;

    /// <summary>The full-screen ad on show, or null.</summary>
    public FullScreenShow? Current { get; private set; }

    public bool FullScreenUp => Current != null;

    /// <summary>
    /// The layer's object, made on first use. Its three children keep the ads in a fixed order, bottom first:
    /// banners, medium rectangles, the full-screen ad; so a banner never covers the medium rectangle.
    /// </summary>
    public Entity Root
    {
        get
        {
            if (_root is { IsDestroyed: false }) return _root;
            var root = _runtime.Create(RootName);
            _runtime.Scenes.KeepAcrossLoads(root);
            root.Add<Canvas>().Order = CanvasOrder;
            root.Add<HouseAdDriver>().Stage = this;
            _banners = _runtime.Create(BannerLayer, root);
            _rectangles = _runtime.Create(RectangleLayer, root);
            _fullscreen = _runtime.Create(FullscreenLayer, root);
            return _root = root;
        }
    }

    public const string BannerLayer = "Banners";
    public const string RectangleLayer = "Rectangles";
    public const string FullscreenLayer = "Fullscreen";

    // The layer's children, the layer made first when it is not there (yet, or any more).
    private Entity BannerParent { get { _ = Root; return _banners; } }
    private Entity RectangleParent { get { _ = Root; return _rectangles; } }
    private Entity FullscreenParent { get { _ = Root; return _fullscreen; } }

    /// <summary>Takes the pictures authored in the content (without them the ads are plain coloured panels).</summary>
    public void UseArt(HouseAdArt art)
    {
        _art[CreativeKind.Fullscreen] = art.Fullscreen.ToList();
        _art[CreativeKind.Banner] = art.Banner.ToList();
        _art[CreativeKind.WideBanner] = art.WideBanner.ToList();
        _art[CreativeKind.Rectangle] = art.Rectangle.ToList();
        _titles.Clear();
        _titles.AddRange(art.FullscreenTitles);
        _badge = art.Badge;
        _close = art.Close;
        _play = art.Play;
    }

    // ---------------------------------------------------------------- timing

    /// <summary>Runs the work on the main thread, in the first frame after the delay has passed.</summary>
    public void After(double seconds, Action work)
    {
        if (seconds <= 0)
        {
            _runtime.MainThread.Post(work);
            return;
        }
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => _runtime.MainThread.Post(work), TaskScheduler.Default);
    }

    /// <summary>Whether a load finds an ad this time (drawn on the main thread).</summary>
    public bool Fills() => Options.FillRate >= 1.0 || (Options.FillRate > 0 && _fill.NextDouble() < Options.FillRate);

    // ---------------------------------------------------------------- pictures

    private SpriteRef? NextCreative(CreativeKind kind) => NextCreative(kind, out _);

    /// <summary>The next picture of this kind in turn, and its place in the content's list (-1 without pictures).</summary>
    private SpriteRef? NextCreative(CreativeKind kind, out int index)
    {
        index = -1;
        if (!_art.TryGetValue(kind, out var list) || list.Count == 0) return null;
        _next.TryGetValue(kind, out var i);
        _next[kind] = (i + 1) % list.Count;
        index = i % list.Count;
        return list[index];
    }

    /// <summary>The page of the title the full-screen picture at this place shows, or null when it has none to open.</summary>
    private string? TitlePage(int index) =>
        index >= 0 && index < _titles.Count && WebAddress.IsOpenable(_titles[index]) ? WebAddress.ForOpening(_titles[index]) : null;

    private static Vector2 CanvasHalf => Canvas.DefaultSize / 2f;

    private UiImage Picture(Entity e, SpriteRef? sprite, Rgba plain, Vector2 size)
    {
        var img = e.Add<UiImage>();
        img.Size = size;
        img.Sprite = sprite;
        img.Color = sprite == null ? plain : Rgba.White;
        return img;
    }

    /// <summary>The "Ad" tag's badge is this many times as wide as high: room for the word in every language.</summary>
    public const float TagAspect = 3f;

    /// <summary>The tag's word is this part of the badge's height.</summary>
    public const float TagFontShare = 0.62f;

    // The small "Ad" tag, its top-left corner at the given point of the parent. Its word is a grown-ups' text: it is
    // shown in the grown-up's language, and follows a change of language while the ad is up.
    private void AddTag(Entity parent, Vector2 topLeft, float height)
    {
        var size = new Vector2(height * TagAspect, height);
        var tag = _runtime.Create("AdTag", parent);
        tag.LocalPosition = new Vector3(topLeft.X + size.X / 2f, topLeft.Y - size.Y / 2f, 0);
        Picture(tag, _badge, BadgeColour, size);
        var label = _runtime.Create("Label", tag);
        var text = label.Add<UiText>();
        text.Text = "Ad";
        text.Size = size;
        text.FontSize = height * TagFontShare;
        text.Color = BadgeText;
    }

    // ---------------------------------------------------------------- banners

    /// <summary>Size of a banner in canvas units.</summary>
    public static Vector2 BannerSize(AdSize size) => size switch
    {
        AdSize.SmartBanner => new Vector2(Canvas.DefaultSize.X, 50f),
        AdSize.MediumRectangle => new Vector2(300f, 250f),
        _ => new Vector2(320f, 50f),
    };

    /// <summary>Centre of a banner of this size at its anchor, relative to the canvas centre.</summary>
    public static Vector2 BannerCentre(Vector2 size, AdPosition position)
    {
        var h = CanvasHalf;
        var left = -h.X + size.X / 2f;
        var right = h.X - size.X / 2f;
        var top = h.Y - size.Y / 2f;
        var bottom = -h.Y + size.Y / 2f;
        return position switch
        {
            AdPosition.Top => new Vector2(0, top),
            AdPosition.Bottom => new Vector2(0, bottom),
            AdPosition.TopLeft => new Vector2(left, top),
            AdPosition.TopRight => new Vector2(right, top),
            AdPosition.BottomLeft => new Vector2(left, bottom),
            AdPosition.BottomRight => new Vector2(right, bottom),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Makes a banner's object at its anchor, with a fresh picture and its tag.</summary>
    internal Entity MakeBanner(AdSize size, AdPosition position)
    {
        var kind = size switch
        {
            AdSize.SmartBanner => CreativeKind.WideBanner,
            AdSize.MediumRectangle => CreativeKind.Rectangle,
            _ => CreativeKind.Banner,
        };
        var box = BannerSize(size);
        var e = size == AdSize.MediumRectangle
            ? _runtime.Create("HouseRectangle", RectangleParent)
            : _runtime.Create("HouseBanner", BannerParent);
        var centre = BannerCentre(box, position);
        e.LocalPosition = new Vector3(centre, 0);
        var img = Picture(e, NextCreative(kind), PlainColours[kind], box);
        img.PreserveAspect = false;
        // A touch on the ad stays on the ad: it never reaches the game underneath.
        img.BlocksPointer = true;
        var tagHeight = size == AdSize.MediumRectangle ? 28f : 18f;
        AddTag(e, new Vector2(-box.X / 2f + 4f, box.Y / 2f - 4f), tagHeight);
        return e;
    }

    // ---------------------------------------------------------------- full screen

    /// <summary>
    /// Puts a full-screen ad up. With a countdown it is a rewarded ad: when the countdown ends,
    /// <paramref name="onWatched"/> runs and the ad closes by itself. The close button closes it at any time.
    /// <paramref name="onClosed"/> gets whether the ad was watched to the end (always true without a countdown).
    /// When the picture's title has a page, a play button opens it the way every link out of the game is opened (the
    /// device asks the grown-ups first) and <paramref name="onClicked"/> tells the network; the ad stays up.
    /// </summary>
    internal FullScreenShow ShowFullScreen(double? countdown, Action? onWatched, Action<bool> onClosed, Action? onClicked = null)
    {
        if (Current != null) throw new InvalidOperationException("a full-screen house ad is already on show");
        var full = Canvas.DefaultSize;
        var half = CanvasHalf;
        var e = _runtime.Create("HouseFullscreen", FullscreenParent);
        var back = Picture(e, null, Backdrop, full);
        back.BlocksPointer = true;
        back.Modal = true;

        var creative = _runtime.Create("Creative", e);
        var creativeSize = new Vector2(full.X - 60f, full.Y - 40f);
        Picture(creative, NextCreative(CreativeKind.Fullscreen, out var shown), PlainColours[CreativeKind.Fullscreen], creativeSize);

        AddTag(e, new Vector2(-half.X + 14f, half.Y - 12f), 34f);

        var show = new FullScreenShow(this, e, countdown, onWatched, onClosed);
        if (countdown is { } seconds)
        {
            var count = _runtime.Create("Countdown", e);
            count.LocalPosition = new Vector3(0, half.Y - 34f, 0);
            var text = count.Add<UiText>();
            text.Size = new Vector2(120f, 56f);
            text.FontSize = 44f;
            text.Color = Rgba.White;
            text.Outline = new Rgba(0.09f, 0.16f, 0.24f);
            show.Counter = text;
            show.UpdateCounter();
        }

        var close = _runtime.Create("Close", e);
        close.LocalPosition = new Vector3(half.X - CloseButtonSize / 2f - 12f, half.Y - CloseButtonSize / 2f - 12f, 0);
        Picture(close, _close, CloseColour, new Vector2(CloseButtonSize, CloseButtonSize));
        var button = close.Add<UiButton>();
        button.OnClick.Add(show.CloseButton);
        button.Bindings.Add("HouseFullscreen/Close");

        // A button that does nothing is never drawn: without a page to open (or a device to open it) there is none.
        var device = _runtime.TryService<IDevice>();
        if (TitlePage(shown) is { } page && device != null)
        {
            var play = _runtime.Create("Play", e);
            play.LocalPosition = new Vector3(creativeSize.X / 2f - PlayButtonSize.X / 2f - 24f, -creativeSize.Y / 2f + PlayButtonSize.Y / 2f + 20f, 0);
            Picture(play, _play, PlayColour, PlayButtonSize);
            var open = play.Add<UiButton>();
            open.OnClick.Add(() =>
            {
                if (show.Ended) return;
                Log.Info($"house ad: the play button asks to open {page}");
                onClicked?.Invoke();
                device.OpenAddress(page);
            });
            open.Bindings.Add("HouseFullscreen/Play");
        }

        Current = show;
        return show;
    }

    internal void Ended(FullScreenShow show)
    {
        if (Current == show) Current = null;
        if (!show.View.IsDestroyed) _runtime.Destroy(show.View);
    }

    internal void Tick(float seconds) => Current?.Tick(seconds);

    /// <summary>The back key closes the full-screen ad on show, as its close button does.</summary>
    internal void BackKey() => Current?.CloseButton();
}

/// <summary>One full-screen house ad on show.</summary>
public sealed class FullScreenShow
{
    private readonly HouseAdStage _stage;
    private readonly Action? _onWatched;
    private readonly Action<bool> _onClosed;

    internal FullScreenShow(HouseAdStage stage, Entity view, double? countdown, Action? onWatched, Action<bool> onClosed)
    {
        _stage = stage;
        View = view;
        Remaining = countdown;
        _onWatched = onWatched;
        _onClosed = onClosed;
    }

    public Entity View { get; }

    /// <summary>Seconds left before a rewarded ad is earned; null for an interstitial.</summary>
    public double? Remaining { get; private set; }

    public bool Ended { get; private set; }

    internal UiText? Counter { get; set; }

    internal void UpdateCounter()
    {
        if (Counter != null && Remaining is { } left) Counter.Text = Math.Max(0, (int)Math.Ceiling(left - 1e-6)).ToString();
    }

    internal void Tick(float seconds)
    {
        if (Ended || Remaining is not { } left) return;
        left -= seconds;
        Remaining = left;
        UpdateCounter();
        if (left > 1e-6) return;
        _onWatched?.Invoke();
        Close(watched: true);
    }

    /// <summary>The close button (or the back key): an interstitial counts as seen, a rewarded ad only when its countdown ran out.</summary>
    public void CloseButton() => Close(watched: Remaining == null);

    /// <summary>Takes the ad down and tells its network how it ended.</summary>
    public void Close(bool watched)
    {
        if (Ended) return;
        Ended = true;
        _stage.Ended(this);
        _onClosed(watched);
    }

    /// <summary>Takes the ad down without telling anyone (its ad object was destroyed).</summary>
    internal void Dismiss()
    {
        if (Ended) return;
        Ended = true;
        _stage.Ended(this);
    }
}

/// <summary>
/// Advances the countdown of the rewarded ad on show, once a frame, and lets the back key close a full-screen ad.
/// It goes on while the ad holds the game's play.
/// </summary>
public sealed class HouseAdDriver : Script, IRunsWhilePlayHeld
{
    internal HouseAdStage? Stage;

    protected override bool OnBack()
    {
        if (Stage is not { FullScreenUp: true }) return false;
        Stage.BackKey();
        return true;
    }

    protected override void OnFrame() => Stage?.Tick(Runtime.Clock.RealFrameSeconds);
}

using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// The root of an interface layer. Its objects are placed in canvas units: the canvas spans
/// <see cref="ReferenceSize"/> with (0, 0) at the bottom-left, and the canvas object itself sits at its centre.
/// Interface layers draw above the world and take touches first.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultSize = new(800f, 1600f / 3f);

    public Vector2 ReferenceSize = DefaultSize;

    /// <summary>Canvases with a higher order draw above and take touches first.</summary>
    public int Order;

    internal override void Created()
    {
        Entity.Position = new Vector3(ReferenceSize.X / 2f, ReferenceSize.Y / 2f, 0);
        Runtime.Canvases.Add(this);
    }

    /// <summary>Turns a screen point (game-view pixels) into canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Runtime.ScreenSize;
        return new Vector2(screen.X / s.X * ReferenceSize.X, screen.Y / s.Y * ReferenceSize.Y);
    }
}

/// <summary>A rectangle of an interface layer, centred on its object.</summary>
public abstract class UiElement : Component
{
    /// <summary>Width and height in canvas units (scaled with the object).</summary>
    public Vector2 Size = new(100, 100);
    public Rgba Color = Rgba.White;
    /// <summary>Takes touches (stops them from reaching what lies below).</summary>
    public bool BlocksPointer;
    /// <summary>
    /// Stands for the whole screen while it is shown (a dialog, a panel, a full-screen ad): a press that misses what is
    /// drawn above it stops here wherever it lands, even beside its rectangle, so nothing under it reacts.
    /// </summary>
    public bool Modal;

    /// <summary>The rectangle in canvas units.</summary>
    public Box Rect
    {
        get
        {
            var p = Entity.Position;
            var s = Entity.WorldScale;
            var hw = MathF.Abs(Size.X * s.X) / 2f;
            var hh = MathF.Abs(Size.Y * s.Y) / 2f;
            return new Box(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
        }
    }
}

public enum FillMode { None, Horizontal, Vertical }

/// <summary>An interface picture; with a fill mode it shows only the part given by <see cref="FillAmount"/>.</summary>
public sealed class UiImage : UiElement
{
    public SpriteRef? Sprite;
    public FillMode Fill = FillMode.None;
    /// <summary>0 (nothing) to 1 (all).</summary>
    public float FillAmount = 1f;
    public bool PreserveAspect = true;
}

/// <summary>An interface picture from raw pixels (a downloaded picture).</summary>
public sealed class UiRawImage : UiElement
{
    public ImageData? Texture;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// The words shown to grown-ups in the reader's language. The game provides one as a runtime service; each text is
/// written once, in English, and <see cref="Say"/> gives it in the language in use (the English itself when the
/// language has no other words for it). <see cref="Version"/> goes up whenever the language changes.
/// </summary>
public interface ITextLanguage
{
    int Version { get; }

    string Say(string english);
}

/// <summary>
/// Interface text, laid out inside its rectangle by <see cref="TextLayout"/>: wrapped, shrunk down to
/// <see cref="MinFontSize"/> if it must, aligned in the rectangle and centred from top to bottom. The text is written
/// in English; what is shown (<see cref="Shown"/>) is that text in the reader's language, with <see cref="Args"/> put
/// in its places ({0}, {1} ...), when the runtime has an <see cref="ITextLanguage"/>.
/// </summary>
public sealed class UiText : UiElement
{
    public string Text = "";
    /// <summary>What goes into the text's places, if it has any (set a new array to change them).</summary>
    public string[]? Args;

    private string? _shownFor;
    private string[]? _shownArgs;
    private ITextLanguage? _shownBy;
    private int _shownVersion;
    private string _shown = "";

    /// <summary>The text as shown: in the reader's language, its places filled. Worked out again only when something changed.</summary>
    public string Shown
    {
        get
        {
            var language = Runtime.TryService<ITextLanguage>();
            var version = language?.Version ?? 0;
            if (!ReferenceEquals(_shownFor, Text) || !ReferenceEquals(_shownArgs, Args) || !ReferenceEquals(_shownBy, language) || _shownVersion != version)
            {
                var words = language == null || Text.Length == 0 ? Text : language.Say(Text);
                _shown = Args is { Length: > 0 } args ? string.Format(System.Globalization.CultureInfo.InvariantCulture, words, args) : words;
                _shownFor = Text;
                _shownArgs = Args;
                _shownBy = language;
                _shownVersion = version;
            }
            return _shown;
        }
    }
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 32f;
    /// <summary>The smallest size the text shrinks to (canvas units) before long words are broken or lines cut.</summary>
    public float MinFontSize = 11f;
    public TextAlign Align = TextAlign.Center;
    public Rgba Outline = new(0, 0, 0, 0);

    /// <summary>
    /// What to lay out for this text drawn <paramref name="unitsToPixels"/> pixels to the canvas unit (the box and
    /// sizes in pixels); <paramref name="pressed"/> is the extra scale of a pressed button it sits on.
    /// </summary>
    public TextRequest Request(float unitsToPixels, float pressed = 1f)
    {
        var s = Entity.WorldScale;
        var k = MathF.Abs(s.Y) * pressed * unitsToPixels;
        var size = FontSize * k;
        return new TextRequest(Shown, MathF.Abs(Size.X * s.X) * pressed * unitsToPixels, MathF.Abs(Size.Y * s.Y) * pressed * unitsToPixels,
            size, MathF.Min(size, MinFontSize * k), Align, Outline.A > 0f);
    }
}

/// <summary>
/// A button of an interface layer: its touch area is the element on the same object. A release over the button
/// that pressed it runs its click. A disabled or non-interactable button ignores touches.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;

    /// <summary>The actions bound in the scene, run in order on a click.</summary>
    public List<Action> OnClick = new();

    /// <summary>Descriptions of the bindings ("bg/SelectionScene.RightBTn()") for diagnostics.</summary>
    public List<string> Bindings = new();

    /// <summary>Held down right now (the window draws it pressed).</summary>
    public bool IsPressed { get; internal set; }

    public bool Accepts => IsLive && Interactable;

    public void Click()
    {
        foreach (var a in OnClick) Runtime.Guard(a, null);
    }
}

using LittleTrains.Platform;

namespace LittleTrains.Ads.House;

/// <summary>
/// The pictures of the desktop's house ads, chosen in the content: friendly pictures of made-up little games in the
/// four ad shapes, the corner badge behind the "Ad" tag, the close button, and the play button of a full-screen ad
/// with the page of the title each full-screen picture shows. It hands them to the ad layer when its object is made;
/// without it the house ads are plain coloured panels.
/// </summary>
public class HouseAdArt : Script
{
    /// <summary>Full-screen pictures, 3 : 2.</summary>
    public List<SpriteRef> Fullscreen = new();
    /// <summary>320 x 50 strips.</summary>
    public List<SpriteRef> Banner = new();
    /// <summary>Full-width strips, 16 : 1.</summary>
    public List<SpriteRef> WideBanner = new();
    /// <summary>300 x 250 medium rectangles.</summary>
    public List<SpriteRef> Rectangle = new();
    /// <summary>
    /// The page of the title each full-screen picture shows, in the order of <see cref="Fullscreen"/>. The ad's play
    /// button opens it after the grown-ups' question; a picture without a page that can be opened gets no play button.
    /// </summary>
    public List<string> FullscreenTitles = new();
    public SpriteRef? Badge;
    public SpriteRef? Close;
    public SpriteRef? Play;

    protected override void OnCreate() => Runtime.TryService<HouseAdStage>()?.UseArt(this);
}

using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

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
            if (!PromoDownloads.Received(Runtime, answer)) return;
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
            if (!PromoDownloads.Received(Runtime, answer)) return;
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

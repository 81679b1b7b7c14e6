using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.Ads;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// The main menu: a train drives in while the title drops, then the play and rate buttons pop in. Play leads to
/// the train selection through the loading screen; the back key opens the exit dialog; the shield opens the
/// privacy panel.
/// </summary>
public class MainMenu : Script
{
    /// <summary>The exit dialog (hidden at start); its buttons call Yess and Noo.</summary>
    public Entity box = null!;
    public Entity play = null!;
    public Entity rate = null!;
    public Entity Policy = null!;
    public Entity CloseBtns = null!;
    public Entity Privacybtn = null!;
    public Entity SelectedTrain = null!;
    public List<Entity> RefWheel = new();

    /// <summary>The back key may open the exit dialog.</summary>
    public bool check = true;
    /// <summary>Wheel speed factor.</summary>
    public float speed = 50f;
    /// <summary>The wheels turn while this is set.</summary>
    public bool stop = true;

    protected override void OnSceneStart()
    {
        Game.SetAspect(1.5f);
        MorvekAdHandler.initializeSDK(true);
        Game.Log.Info("Initialise");
        SelectedTrain.MoveTo(new Vector3(2.41f, 0.22f, 0f), 5f).Easing(Ease.Linear).Then(() => stop = false);
        Game.Find("Text").MoveLocalY(2.09f, 1f).Easing(Ease.OutBounce).Then(() =>
            play.MoveLocalY(-185f, 0.5f).Easing(Ease.OutBounce).Then(() =>
                rate.MoveLocalX(299f, 0.5f).Easing(Ease.OutBounce)));
    }

    protected override bool OnBack()
    {
        // In classroom mode the back key never offers to leave; the parents' corner has the way out.
        if (!check || Policy.ActiveSelf || Game.Settings.Get(GameSettings.Kiosk)) return false;
        Game.Log.Info("upadate");
        check = false;
        box.SetActive(true);
        play.SetActive(false);
        RateButton.Enabled = false;
        SetAnimations(false);
        Privacybtn.SetActive(false);
        return true;
    }

    protected override void OnFrame()
    {
        if (stop)
        {
            var turn = -3f * speed * Runtime.Clock.FrameSeconds;
            foreach (var w in RefWheel) w.LocalRotation += turn;
        }
    }

    private UiButton RateButton => rate.Require<UiButton>();

    private void SetAnimations(bool on)
    {
        var a = play.Get<ClipPlayer>();
        if (a != null) a.Enabled = on;
        var b = rate.Get<ClipPlayer>();
        if (b != null) b.Enabled = on;
    }

    public void loadscene()
    {
        play.Require<UiButton>().Interactable = false;
        Game.Log.Info("loadscene");
        Privacybtn.SetActive(false);
        check = false;
        RateButton.Enabled = false;
        GameManager.Instance.sceneNumber = 1;
        Runtime.Scenes.Load(NextSceneCalling.LoadingSceneIndex);
    }

    public void rate_us()
    {
        Game.Log.Info("rate");
        Game.Device.OpenAddress(Game.StorePage);
    }

    public void PrivacyPolicy()
    {
        Policy.SetActive(true);
        CloseBtns.SetActive(true);
        check = false;
        play.SetActive(false);
        RateButton.Enabled = false;
        Privacybtn.SetActive(false);
    }

    public void CloseBtn()
    {
        Policy.SetActive(false);
        CloseBtns.SetActive(false);
        play.SetActive(true);
        RateButton.Enabled = true;
        Privacybtn.SetActive(true);
        check = true;
    }

    public void Noo()
    {
        box.SetActive(false);
        Game.Log.Info("no");
        check = true;
        play.SetActive(true);
        RateButton.Enabled = true;
        SetAnimations(true);
        Privacybtn.SetActive(true);
    }

    public void Yess()
    {
        Game.Log.Info("yes");
        if (Game.Settings.Get(GameSettings.Kiosk))
        {
            Game.Log.Info("classroom mode: the game stays open");
            return;
        }
        Game.Device.Quit();
        Runtime.Quit();
    }
}

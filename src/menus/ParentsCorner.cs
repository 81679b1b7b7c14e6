using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// The parents' corner on the main menu, behind the grown-ups' question: switches for music, sounds, voices, ads,
/// classroom mode and tap-to-place; unlocking every train and starting over, each asked once more; closing the
/// game; and where the game keeps its log and settings. Every change goes to the settings store at once.
/// </summary>
public class ParentsCorner : Script
{
    /// <summary>The corner's panel (hidden until a grown-up opens it).</summary>
    public Entity Panel = null!;
    /// <summary>The "once more" question with its yes and no buttons (hidden).</summary>
    public Entity Confirm = null!;
    /// <summary>The words of that question.</summary>
    public Entity ConfirmWords = null!;
    /// <summary>A line that says what the last action did.</summary>
    public Entity Status = null!;
    /// <summary>The version, log file and settings file.</summary>
    public Entity About = null!;
    /// <summary>The main menu, which keeps its back key and buttons quiet while the corner is open.</summary>
    public Entity Menu = null!;

    public string UnlockQuestion = "Unlock all four trains?";
    public string StartOverQuestion = "Start over? Only the first train stays unlocked.";
    public string UnlockDone = "All four trains are unlocked.";
    public string StartOverDone = "Started over: only the first train is unlocked.";
    public string QuitQuestion = "Close the game now?";
    public string KeepVoicesQuestion = "Keep the lines recorded in your voice?";

    /// <summary>The page of the spoken lines and a grown-up's own voice (optional).</summary>
    public Entity? Voices;

    private Action? _pending;
    private Action? _otherwise;
    private bool _menuCheck = true;

    public bool IsOpen => Panel.ActiveSelf;

    // Every change of a setting, from a switch here or anywhere else, is logged and shown on the switch at once.
    protected override void OnCreate() => Game.Settings.Watch(this, Heard);

    private void Heard(Setting setting, int value)
    {
        Game.Log.Info($"parents' corner: {setting.Key} = {value}");
        foreach (var s in Panel.InTree<ICornerControl>())
            if (s.Setting == setting) s.Refresh();
        if (setting == GameSettings.Language && IsOpen) ShowAbout();
    }
    public bool IsAsking => Confirm.ActiveSelf;

    /// <summary>The corner's button on the menu: the grown-ups' question first, then the corner.</summary>
    public void Open()
    {
        if (IsOpen) return;
        Game.Log.Info("parents' corner: asking a grown-up");
        var gate = Runtime.TryService<IGrownUpsGate>();
        if (gate == null) Show();
        else gate.Ask(Show);
    }

    private void Show()
    {
        if (IsDestroyed || IsOpen) return;
        Game.Log.Info("parents' corner: open");
        var menu = Menu.Get<MainMenu>();
        if (menu != null)
        {
            _menuCheck = menu.check;
            menu.check = false;
        }
        Panel.SetActive(true);
        Confirm.SetActive(false);
        SetWords(Status, "");
        ShowAbout();
        foreach (var s in Panel.InTree<ICornerControl>()) s.Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        _pending = null;
        _otherwise = null;
        Voices?.Get<CornerVoices>()?.Close();
        Confirm.SetActive(false);
        Panel.SetActive(false);
        // The menu goes back to what it was doing (an exit question or the privacy note may still be up).
        var menu = Menu.Get<MainMenu>();
        if (menu != null) menu.check = _menuCheck;
        Game.Log.Info("parents' corner: closed");
    }

    protected override bool OnBack()
    {
        if (!IsOpen) return false;
        if (IsAsking) No();
        else if (Voices?.Get<CornerVoices>() is { IsOpen: true } page) page.Close();
        else Close();
        return true;
    }

    public void UnlockAll() => Ask(UnlockQuestion, () =>
    {
        TrainProgress.Of(Runtime).UnlockAll();
        Game.Log.Info("parents' corner: all trains unlocked");
        SetWords(Status, UnlockDone);
    });

    public void StartOver() => Ask(StartOverQuestion, () =>
    {
        TrainProgress.Of(Runtime).StartOver();
        GameManager.Of(Runtime).TrainPartsSelection.Clear();
        Game.Log.Info("parents' corner: started over");
        SetWords(Status, StartOverDone);
        // A grown-up's recordings are theirs: asked whether to keep them (yes keeps, no removes them).
        if (ParentVoices.Of(Runtime) is { Any: true } voices)
            Ask(KeepVoicesQuestion, () => Game.Log.Info("parents' corner: recordings kept"), voices.RemoveAll);
    });

    /// <summary>Asks once more: yes does <paramref name="then"/>, no does <paramref name="otherwise"/> (or nothing).</summary>
    private void Ask(string question, Action then, Action? otherwise = null)
    {
        if (!IsOpen) return;
        _pending = then;
        _otherwise = otherwise;
        SetWords(ConfirmWords, question);
        Confirm.SetActive(true);
    }

    public void Yes() => Answer(yes: true);

    public void No() => Answer(yes: false);

    private void Answer(bool yes)
    {
        var a = yes ? _pending : _otherwise;
        _pending = null;
        _otherwise = null;
        Confirm.SetActive(false);
        a?.Invoke();
    }

    /// <summary>Closes the game once the grown-up says yes again; the one way out in classroom mode.</summary>
    public void QuitGame() => Ask(QuitQuestion, () =>
    {
        Game.Log.Info("parents' corner: closing the game");
        Game.Device.Quit();
        Runtime.Quit();
    });

    private void ShowAbout()
    {
        var language = Runtime.TryService<ITextLanguage>();
        string Say(string english) => language?.Say(english) ?? english;
        var text = About.Require<UiText>();
        text.Text = "Version {0}\nLog file: {1}\nSettings file: {2}";
        text.Args = new[] { GameVersion.Text, Runtime.Log.FilePath ?? Say("not written to a file"), Runtime.TryService<SettingsStore>()?.FilePath ?? Say("kept in memory only") };
    }

    private static void SetWords(Entity e, string words)
    {
        var text = e.Require<UiText>();
        text.Text = words;
        text.Args = null;
    }
}

/// <summary>
/// One switch of the parents' corner: a setting shown as on or off. A tap flips it and stores it at once; the corner
/// hears the change and shows it. Inverted switches are on while their setting is off (music is on while "musicoff"
/// is off).
/// </summary>
public class CornerSwitch : Script, ICornerControl
{
    public Setting<bool> Key = null!;

    Setting ICornerControl.Setting => Key;
    public bool Inverted;
    public SpriteRef? OnSprite;
    public SpriteRef? OffSprite;
    /// <summary>Optional words beside the switch that say its state.</summary>
    public Entity? Words;
    public string OnWords = "On";
    public string OffWords = "Off";

    public bool IsOn => Game.Settings.Get(Key) != Inverted;

    public void Toggle() => Game.Settings.Set(Key, !Game.Settings.Get(Key));

    public void Refresh()
    {
        var on = IsOn;
        var image = Entity.Get<UiImage>();
        var sprite = on ? OnSprite : OffSprite;
        if (image != null && sprite != null) image.Sprite = sprite;
        var text = Words?.Get<UiText>();
        if (text != null) text.Text = on ? OnWords : OffWords;
    }
}

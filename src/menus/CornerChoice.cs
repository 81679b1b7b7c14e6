using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// What the parents' corner shows and refreshes when a setting changes: a switch, or a choice of a few values.
/// </summary>
public interface ICornerControl
{
    Setting Setting { get; }

    void Refresh();
}

/// <summary>
/// A choice of the parents' corner: a setting of a few values (the day's play time: off, 10, 20, 30, 45 minutes; the
/// switches to play with: off, one, two),
/// stepped to the next value, after the last back to the first, by a tap, and stored at once. The corner hears the
/// change and shows it.
/// </summary>
public class CornerChoice : Script, ICornerControl
{
    public Setting<int> Key = null!;
    /// <summary>The words that say the value.</summary>
    public Entity? Words;
    /// <summary>The words for 0, and the words for any other number, its place written {0} ("{0} minutes").</summary>
    public string OffWords = "Off";
    public string CountWords = "{0} minutes";
    /// <summary>Words for each value in order, when the values are kinds rather than amounts ("Slow", "Medium", "Fast").</summary>
    public List<string> Names = new();

    Setting ICornerControl.Setting => Key;

    /// <summary>The values in the order a tap steps through them.</summary>
    private IReadOnlyList<int> Values => Key.Values ?? Enumerable.Range(Key.Min, Key.Max - Key.Min + 1).ToArray();

    public int Value => Game.Settings.Get(Key);

    public void Next()
    {
        var values = Values;
        var at = -1;
        for (var i = 0; i < values.Count; i++) if (values[i] == Value) at = i;
        Game.Settings.Set(Key, values[(at + 1) % values.Count]);
    }

    public void Refresh()
    {
        var text = Words?.Get<UiText>();
        if (text == null) return;
        var value = Value;
        var values = Values;
        for (var i = 0; i < values.Count && i < Names.Count; i++)
        {
            if (values[i] != value) continue;
            text.Text = Names[i];
            text.Args = null;
            return;
        }
        text.Text = value == 0 ? OffWords : CountWords;
        text.Args = value == 0 ? null : new[] { value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }
}

/// <summary>
/// The parents' corner's choice of language: the voice's and the grown-ups' texts'. It shows the language in use, in
/// its own name ("Italiano"); a tap steps to the next language, after the last back to the first, and stores the
/// choice at once (until a grown-up chooses, the computer's language is in use).
/// </summary>
public class CornerLanguage : Script, ICornerControl
{
    /// <summary>The words that name the language.</summary>
    public Entity? Words;

    Setting ICornerControl.Setting => GameSettings.Language;

    public void Next()
    {
        var language = GameLanguage.Of(Runtime);
        language.Choose(language.Next());
    }

    public void Refresh()
    {
        var text = Words?.Get<UiText>();
        if (text == null) return;
        text.Text = GameLanguage.Of(Runtime).Current.Name;
        text.Args = null;
    }
}

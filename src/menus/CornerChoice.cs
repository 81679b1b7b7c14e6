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
    /// <summary>The words for 0, and what follows any other number ("20 minutes").</summary>
    public string OffWords = "Off";
    public string Unit = "minutes";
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

    public string Say(int value)
    {
        var values = Values;
        for (var i = 0; i < values.Count && i < Names.Count; i++)
            if (values[i] == value) return Names[i];
        return value == 0 ? OffWords : $"{value} {Unit}";
    }

    public void Refresh()
    {
        var text = Words?.Get<UiText>();
        if (text != null) text.Text = Say(Value);
    }
}

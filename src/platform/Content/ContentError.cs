namespace LittleTrains.Platform;

/// <summary>
/// A mistake in the authored content: which file, which object in it (its path of names from the file's top level)
/// and which field, plus the line when it is known.
/// </summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, string objectPath, string field, string problem, int line = 0)
        : base(Compose(file, objectPath, field, problem, line))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
        Line = line;
    }

    /// <summary>The file relative to the content folder ("scenes/menu.yaml").</summary>
    public string File { get; }

    /// <summary>The object's path of names inside <see cref="File"/> ("" for the file itself).</summary>
    public string ObjectPath { get; }

    /// <summary>The key or component field ("position", "SpriteView.Sprite", "UiButton.OnClick[1].call").</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }

    /// <summary>1-based line in the file, 0 when unknown.</summary>
    public int Line { get; }

    private static string Compose(string file, string objectPath, string field, string problem, int line)
    {
        var at = line > 0 ? $"{file}:{line}" : file;
        var obj = objectPath.Length == 0 ? "(top level)" : $"\"{objectPath}\"";
        var fld = field.Length == 0 ? "(none)" : $"\"{field}\"";
        return $"{at}: object {obj}, field {fld}: {problem}";
    }
}

/// <summary>A place in a content file, for error messages.</summary>
internal readonly record struct Spot(string File, string ObjectPath, string Field, int Line, string Note = "")
{
    public Spot WithField(string field) => this with { Field = field };

    public Spot At(int line) => line > 0 ? this with { Line = line } : this;

    public ContentError Fail(string problem) => new(File, ObjectPath, Field, Note.Length == 0 ? problem : problem + " " + Note, Line);
}

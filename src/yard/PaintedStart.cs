using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// A start straight into a later scene with a train as the workshop would leave it, for trying the yard and station
/// scenes without painting first: LITTLETRAINS_TRAIN picks the train (1 to 4) and LITTLETRAINS_PAINT lists one
/// palette colour per part ("pink,green,..."; fewer colours repeat). Nothing is set when they are absent or wrong.
/// </summary>
public static class PaintedStart
{
    public const string TrainVariable = "LITTLETRAINS_TRAIN";
    public const string PaintVariable = "LITTLETRAINS_PAINT";

    public static void FromEnvironment(Runtime runtime, Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var train = read(TrainVariable);
        var paint = read(PaintVariable);
        if (string.IsNullOrWhiteSpace(train) && string.IsNullOrWhiteSpace(paint)) return;
        var catalog = runtime.TryService<SpriteCatalog>();
        if (catalog == null) return;

        var gm = runtime.Shared<GameManager>();
        if (int.TryParse(train, out var k) && k is >= 1 and <= 4) gm.lv = k - 1;
        else if (!string.IsNullOrWhiteSpace(train))
        {
            runtime.Log.Info($"{TrainVariable}=\"{train}\" is not a train from 1 to 4; ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(paint)) return;

        var colours = paint.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (colours.Length == 0 || colours.Any(c => !catalog.PaletteNames.Contains(c)))
        {
            runtime.Log.Info($"{PaintVariable}=\"{paint}\" names a colour outside the palette ({string.Join(", ", catalog.PaletteNames)}); ignored");
            return;
        }
        // The train's paintable parts, in the catalog's part order, which is the train's child order.
        var prefix = $"train{gm.lv + 1}/";
        var parts = catalog.All.Where(s => s.Id.StartsWith(prefix, StringComparison.Ordinal) && !s.Id.Contains('@')
                                           && catalog.Contains(s.Id + "@" + colours[0])).ToList();
        gm.TrainPartsSelection.Clear();
        for (var i = 0; i < parts.Count; i++) gm.TrainPartsSelection.Add(catalog.Get(parts[i].Id + "@" + colours[i % colours.Length]));
        runtime.Log.Info($"painted train {gm.lv + 1}: {string.Join(", ", gm.TrainPartsSelection.Select(s => s.Id))}");
    }
}

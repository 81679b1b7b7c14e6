// Art preview for Little Trains: rasterizes our SVG art with the same library the game uses,
// so a picture can be checked by eye before it goes into a scene.
//
//   SvgPreview one   <file.svg> <out.png> [widthPx]
//   SvgPreview sheet <contentDir> <out.png> [idPrefix] [pxPerUnit]
//   SvgPreview train <contentDir> train<k> <out.png> [pxPerUnit]   (the train as pieces/train<k>.yaml assembles it)
//   SvgPreview scene <contentDir> <out.png> <id[@colour]:x:y[:order]> ...
//   SvgPreview icons <icon.svg> <outDir>     (the icon's PNG sizes, .ico and .icns, for the packages)
using System.Globalization;
using LittleTrains.Tools.SvgPreview;

var inv = CultureInfo.InvariantCulture;
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: one <svg> <png> [widthPx] | sheet <content> <png> [prefix] [ppu] | train <content> train<k> <png> [ppu] | scene <content> <png> id:x:y ...");
    return 2;
}

switch (args[0])
{
    case "one":
    {
        var text = File.ReadAllText(args[1]);
        var width = args.Length > 3 ? int.Parse(args[3], inv) : 512;
        using var pic = Art.Load(text);
        Sheet.SaveSingle(pic, width, args[2]);
        return 0;
    }
    case "sheet":
    {
        var catalog = Catalog.Read(args[1]);
        var prefix = args.Length > 3 ? args[3] : "";
        var ppu = args.Length > 4 ? float.Parse(args[4], inv) : 60f;
        Sheet.SaveCatalog(catalog, prefix, ppu, args[2]);
        return 0;
    }
    case "train":
    {
        var catalog = Catalog.Read(args[1]);
        var ppu = args.Length > 4 ? float.Parse(args[4], inv) : 100f;
        var layout = TrainLayout.Read(Path.Combine(args[1], "pieces", args[2] + ".yaml"));
        Sheet.SaveTrain(catalog, layout, ppu, args[3]);
        return 0;
    }
    case "scene":
    {
        var catalog = Catalog.Read(args[1]);
        var items = args.Skip(3).Select(Placement.Parse).ToList();
        Sheet.SaveScene(catalog, items, 64f, args[2]);
        return 0;
    }
    case "icons":
        Icons.Write(args[1], args[2]);
        return 0;
    default:
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
}

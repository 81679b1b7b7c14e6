/*
 * Turns scene and piece files into live entities in two passes. Build gets a parsed file from
 * Parsed, which takes the YAML and its parameters from Head, and hands it to a BuildJob made for
 * that one build. The job creates entities and components depth first and writes plain values at
 * once; object references and click lists wait in _secondPass until the whole tree exists, since
 * they may name objects made later. The two file caches outlive the builds, each under its own
 * lock, and remember failures as well as results. Parsed entries are shared between builds, so a
 * build must only read them.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>
/// Builds scenes from their content files. Each file is read and parsed once; later builds reuse the parsed form.
/// A build makes every object and fills its plain fields, then, once all objects of the file exist, fills the
/// fields that point at objects and binds the button clicks.
/// </summary>
public sealed class ContentScenes : ISceneBuilder
{
    private readonly string _root;
    private readonly ComponentTypes _types;
    private readonly ValueReader _values;
    /// <summary>
    /// By normalised path: a FileHead, the ContentError its reading gave, or Missing. Touch it only
    /// while holding its own lock.
    /// </summary>
    private readonly Dictionary<string, object> _heads = new(StringComparer.Ordinal);
    /// <summary>
    /// By path plus parameter values: a SceneFile or the ContentError its parsing gave. Touch it
    /// only while holding its own lock.
    /// </summary>
    private readonly Dictionary<string, object> _parsed = new(StringComparer.Ordinal);

    // Marks a file that is not there (remembered like a parsed one, so a build never looks twice).
    private static readonly object Missing = new();

    internal ContentScenes(string root, ComponentTypes types, ValueReader values)
    {
        _root = root;
        _types = types;
        _values = values;
    }

    public void Build(Runtime runtime, SceneEntry scene)
    {
        // A scene file opened directly is given no arguments. Null means there is no such file,
        // which is an error here, while Preload ignores it.
        var file = Parsed(scene.File, Array.Empty<ArgumentEntry>(), new Spot(scene.File, "", "", 0)) ?? throw new ContentError(scene.File, "", "",
            $"the scene file of \"{scene.Name}\" (build index {scene.Index}) does not exist");
        new BuildJob(this, runtime).Run(file);
    }

    /// <summary>
    /// Parses a scene or piece file ahead of its first build (from any thread), so that build only makes objects.
    /// A mistake in the file is kept and reported by the build, as always.
    /// </summary>
    public void Preload(string relative)
    {
        // Only the caches matter here, so the result is dropped. Exceptions other than
        // ContentError, such as a failed disk read, still reach the caller.
        try
        {
            Parsed(relative, Array.Empty<ArgumentEntry>(), new Spot(relative, "", "", 0));
        }
        catch (ContentError)
        {
        }
    }

    /// <summary>Normalises a content path: forward slashes, no leading "./".</summary>
    internal static string Normalise(string path)
    {
        // For example " .\pieces\door.yaml" becomes "pieces/door.yaml". The loop also strips a
        // repeated "././". Segments of ".." and letter case stay as written, so two such spellings
        // of one file count as two files in the caches and in the include check.
        var p = path.Trim().Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p;
    }

    /// <summary>The file read as YAML with its parameters, or null when it does not exist; a bad file fails the same way every time.</summary>
    private FileHead? Head(string key)
    {
        // The lock is held during the read, so a build that needs a file still being preloaded
        // waits for it instead of reading it again.
        lock (_heads)
        {
            if (!_heads.TryGetValue(key, out var entry))
            {
                var full = Path.Combine(_root, key);
                if (!File.Exists(full)) entry = Missing;
                else
                {
                    try
                    {
                        entry = FileHead.Read(File.ReadAllText(full), key);
                    }
                    catch (ContentError e)
                    {
                        // Only a content mistake is remembered. Any other exception leaves no
                        // entry, and the next call reads the file again.
                        entry = e;
                    }
                }
                _heads[key] = entry;
            }
            // The last arm is reached by Missing.
            return entry switch
            {
                FileHead h => h,
                ContentError e => throw Again(e),
                _ => null,
            };
        }
    }

    /// <summary>
    /// The parsed file with these values for its parameters, or null when it does not exist. Each file is read once,
    /// and worked out once for each set of values; a file that fails to parse fails the same way every time.
    /// </summary>
    private SceneFile? Parsed(string relative, IReadOnlyList<ArgumentEntry> given, Spot use)
    {
        var key = Normalise(relative);
        var head = Head(key);
        if (head == null) return null;
        // Binding runs on each call and its errors are not cached: they concern this use's
        // arguments, and another use of the same file may be fine.
        var values = ParameterFill.Bind(head, given, use);
        // A file without parameters has one form, kept under its path alone. Otherwise the values
        // join the key after a newline, so two uses with equal values share one parsed form and
        // differing values each get their own.
        var formKey = head.Parameters.Count == 0 ? key : key + "\n" + ParameterFill.Key(values);
        // Head has already released its lock, so this method never holds both at once.
        lock (_parsed)
        {
            if (!_parsed.TryGetValue(formKey, out var entry))
            {
                try
                {
                    entry = SceneFileParser.Parse(head, values, _types);
                }
                catch (ContentError e)
                {
                    entry = e;
                }
                _parsed[formKey] = entry;
            }
            return entry switch
            {
                SceneFile f => f,
                ContentError e => throw Again(e),
                _ => null,
            };
        }
    }

    /// <summary>
    /// Throws a fresh copy each time, because throwing one cached exception repeatedly, perhaps
    /// from several threads, would overwrite its stack trace.
    /// </summary>
    private static ContentError Again(ContentError e) => new(e.File, e.ObjectPath, e.Field, e.Problem, e.Line);

    /// <summary>One placement of a file's objects: the scene file itself, or one use of a piece.</summary>
    private sealed class Placement
    {
        public Placement(SceneFile file, bool isPiece, string note)
        {
            File = file;
            IsPiece = isPiece;
            Note = note;
        }

        public SceneFile File { get; }
        public bool IsPiece { get; }
        /// <summary>"(in the piece used by ...)" for messages about the piece's own objects.</summary>
        public string Note { get; }
        /// <summary>The objects made for the file's top-level entries, in order.</summary>
        public List<Entity> Tops { get; } = new();
    }

    /// <summary>
    /// Holds the state of one build; a new job is made for each, so nothing queued or listed here
    /// leaks into the next scene.
    /// </summary>
    private sealed class BuildJob
    {
        private readonly ContentScenes _owner;
        private readonly Runtime _runtime;
        /// <summary>
        /// The entities made without a parent, including those of pieces used at the scene's top
        /// level. Paths written from the scene's top level start here.
        /// </summary>
        private readonly List<Entity> _sceneTops = new();
        /// <summary>
        /// Steps run in the order they were queued, so when two of them write the same member the
        /// later one wins.
        /// </summary>
        private readonly List<Action> _secondPass = new();
        /// <summary>
        /// Names of the files being placed right now, outermost first. Each is removed once its
        /// entries are placed, so using a piece twice side by side is no cycle.
        /// </summary>
        private readonly List<string> _chain = new();

        public BuildJob(ContentScenes owner, Runtime runtime)
        {
            _owner = owner;
            _runtime = runtime;
        }

        public void Run(SceneFile file)
        {
            var scene = new Placement(file, isPiece: false, note: "");
            _chain.Add(file.File);
            foreach (var n in file.Objects) Place(n, null, scene);
            _chain.RemoveAt(_chain.Count - 1);
            // The list is being enumerated, so a step must not queue another one; Bind and Store
            // write directly and never come back through Assign.
            foreach (var step in _secondPass) step();
        }

        private Spot SpotOf(Placement where, string objectPath, string field, int line) => new(where.File.File, objectPath, field, line, where.Note);

        /// <summary>Places one top-level entry of a placement; what it makes counts as that placement's top objects.</summary>
        private void Place(FileEntry node, Entity? parent, Placement where)
        {
            // A piece used at the top level of another file passes its top objects up. A file with
            // one object and one use of a two-object piece therefore has three tops.
            if (node is ObjectEntry o) Make(o, parent, where, isTop: true);
            else where.Tops.AddRange(Use((PieceUse)node, parent, where));
        }

        private Entity Make(ObjectEntry entry, Entity? parent, Placement where, bool isTop)
        {
            var e = _runtime.Create(entry.Name, parent);
            // Having no parent and being a top are separate: the top object of a piece placed
            // under a parent joins that placement's Tops but not _sceneTops.
            if (parent == null) _sceneTops.Add(e);
            if (isTop) where.Tops.Add(e);
            if (entry.Tag != null) e.Tag = entry.Tag;
            e.LocalPosition = entry.Position;
            e.LocalRotation = entry.Rotation;
            e.LocalScale = entry.Scale;
            // Done before the components are added, so they join an object that is already
            // inactive.
            if (!entry.Active) e.SetActive(false);

            AddComponents(e, entry.Components, entry.PathInFile, where);

            foreach (var child in entry.Children)
            {
                // Children are not tops of this placement, so the list Use returns is dropped.
                if (child is ObjectEntry co) Make(co, e, where, isTop: false);
                else Use((PieceUse)child, e, where);
            }
            return e;
        }

        /// <summary>
        /// The placement passed in decides which file messages name and where "./" paths start. For
        /// content that a use adds to a piece it is the using file's placement, not the piece's.
        /// </summary>
        private void AddComponents(Entity e, IReadOnlyList<ComponentEntry> components, string pathInFile, Placement where)
        {
            foreach (var c in components)
            {
                var at = SpotOf(where, pathInFile, c.TypeName, c.Line);
                Component component;
                try
                {
                    component = e.Add(c.Type);
                }
                catch (Exception ex) when (ex is not ContentError)
                {
                    throw at.Fail($"{c.TypeName} could not be made: {Inner(ex).Message}");
                }
                // Fields are filled after Add has returned, so a component's constructor cannot
                // see its content values yet.
                foreach (var f in c.Fields)
                    Assign(component, f.Member, f.Value, SpotOf(where, pathInFile, f.Label, f.Line), where);
            }
        }

        /// <summary>Places a piece and returns its top objects.</summary>
        private List<Entity> Use(PieceUse use, Entity? parent, Placement where)
        {
            // The order matters: place the piece, override its top object, apply the adds, then
            // the sets. A set can therefore reach an object or component that an add of the same
            // use brought in.
            var at = SpotOf(where, use.PathInFile, "use", use.PieceLine);
            var pieceName = Normalise(use.Piece);
            // Checked before the piece is fetched and placed, which would otherwise recurse
            // without end. With the chain scene, a, b and a use of a, SkipWhile drops the scene
            // and the message shows "a -> b -> a".
            if (_chain.Contains(pieceName))
                throw at.Fail($"the piece \"{pieceName}\" includes itself: {string.Join(" -> ", _chain.SkipWhile(f => f != pieceName).Append(pieceName))}");
            // Two places are used for errors: a bad argument points at the use as a whole, a
            // missing file at the line naming the piece.
            var piece = _owner.Parsed(pieceName, use.With, SpotOf(where, use.PathInFile, "", use.Line))
                        ?? throw at.Fail($"the piece file \"{pieceName}\" does not exist");
            var placedAt = use.PathInFile.Length == 0 ? "the top level" : $"\"{use.PathInFile}\"";
            // The outer note is appended, so a mistake in a nested piece lists every use that led
            // to it, innermost first.
            var placement = new Placement(piece, isPiece: true, note: $"(in the piece used by {where.File.File} at {placedAt}){(where.Note.Length > 0 ? " " + where.Note : "")}");
            var entries = piece.Objects;
            // With a part, only that object and its children are placed, and it becomes the
            // placement's single top. The rest of the piece is never made.
            if (use.Part != null)
                entries = new FileEntry[]
                {
                    PartOf(piece, use.Part) ?? throw SpotOf(where, use.PathInFile, "part", use.PartLine).Fail(
                        $"the path \"{use.Part}\" finds no object written in \"{pieceName}\""),
                };
            _chain.Add(pieceName);
            foreach (var n in entries) Place(n, parent, placement);
            // Removed before the adds and sets run, because those are written in the using file.
            // An add may therefore use this same piece again without being taken for a cycle.
            _chain.RemoveAt(_chain.Count - 1);

            // Checked after placing, since only then is it known how many tops nested pieces
            // contributed. PlacementKey is null when the use overrides nothing on the top object.
            if (use.PlacementKey != null && placement.Tops.Count != 1)
                throw SpotOf(where, use.PathInFile, use.PlacementKey, use.PlacementLine).Fail(
                    $"\"{use.PlacementKey}\" overrides the top object of \"{pieceName}\", but that piece has {placement.Tops.Count} top-level objects (it needs exactly one)");

            if (use.PlacementKey != null)
            {
                var top = placement.Tops[0];
                // Null means the use did not give the value and the piece's own stays. Second-pass
                // paths are resolved after this rename, so a path from the scene's top level must
                // use the new name, while paths inside the piece start below its single top and
                // are unaffected.
                if (use.Name != null) top.Name = use.Name;
                if (use.Tag != null) top.Tag = use.Tag;
                if (use.Position is { } p) top.LocalPosition = p;
                if (use.Rotation is { } r) top.LocalRotation = r;
                if (use.Scale is { } s) top.LocalScale = s;
                if (use.Active is { } a) top.SetActive(a);
            }

            foreach (var add in use.Adds)
            {
                var target = Inside(placement, add.TargetPath, pieceName, SpotOf(where, use.PathInFile, $"add.{add.Key}", add.Line));
                // Added components and children get the using file's placement, so their "./"
                // paths and error messages refer to that file.
                AddComponents(target, add.Components, add.PathInFile, where);
                foreach (var child in add.Children)
                {
                    if (child is ObjectEntry co) Make(co, target, where, isTop: false);
                    else Use((PieceUse)child, target, where);
                }
            }

            foreach (var set in use.Sets)
            {
                var here = SpotOf(where, use.PathInFile, set.Key, set.Line);
                var target = Inside(placement, set.TargetPath, pieceName, here);
                // A set with an ObjectKey changes the entity itself, such as its position; without
                // one it names a member of a component.
                if (set.ObjectKey != null)
                {
                    PlaceInside(target, set.ObjectKey, set.Value, here.At(YamlText.Line(set.Value)));
                    continue;
                }
                // A set only changes a component that is already there; it does not create one.
                var component = target.Get(set.ComponentType!)
                                ?? throw here.Fail($"\"{(set.TargetPath.Length == 0 ? target.Name : set.TargetPath)}\" in \"{pieceName}\" has no {set.ComponentName}");
                // The piece's own values were assigned or queued earlier, so this one wins in
                // either pass. A piece that writes 2 and a use that sets 5 end with 5. In nested
                // pieces the outermost use wins for the same reason.
                Assign(component, set.Member!, set.Value, here, where);
            }
            return placement.Tops;
        }

        /// <summary>
        /// An empty path fails only when the placement does not have exactly one top, which is why
        /// the message then gives the count.
        /// </summary>
        private static Entity Inside(Placement placement, string path, string pieceName, Spot at) =>
            FindInPlacement(placement, path) ?? throw at.Fail(path.Length == 0
                ? $"\"{pieceName}\" has {placement.Tops.Count} top-level objects, so this needs a path"
                : $"the path \"{path}\" finds no object inside \"{pieceName}\"");

        /// <summary>A placement override on an object inside a piece.</summary>
        private static void PlaceInside(Entity target, string key, YamlNode value, Spot at)
        {
            switch (key)
            {
                case "position": target.LocalPosition = YamlText.Vector3(value, at); break;
                case "rotation": target.LocalRotation = YamlText.Float(value, at); break;
                case "scale": target.LocalScale = SceneFileParser.Scale(value, at); break;
                case "active": target.SetActive(YamlText.Bool(value, at)); break;
                case "tag": target.Tag = YamlText.Text(value, at); break;
            }
        }

        /// <summary>The object written at <paramref name="path"/> in a piece: relative to its single top object, or among its top objects.</summary>
        private static ObjectEntry? PartOf(SceneFile piece, string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            IReadOnlyList<FileEntry> among = piece.Objects;
            // The name of a single top may be written or left out. With a top "Train" holding
            // "Cab", the path "Cab" starts among Train's children, while "Train/Cab" starts at the
            // top level.
            if (among is [ObjectEntry single] && single.Name != parts[0]) among = single.Children;
            ObjectEntry? found = null;
            foreach (var name in parts)
            {
                // Works on the file's entries before anything is made, so objects that come from a
                // nested piece are not found. The first entry of a name is taken, with no return
                // to a later one of the same name.
                found = among.OfType<ObjectEntry>().FirstOrDefault(o => o.Name == name);
                if (found == null) return null;
                among = found.Children;
            }
            return found;
        }

        /// <summary>A path inside a placement: relative to its single top object, or among its top objects.</summary>
        private static Entity? FindInPlacement(Placement where, string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            // A single top is left out of the path: under "Train" the path is "Cab", and
            // "Train/Cab" would look for a child named Train. With several tops the first name
            // picks one of them, and an empty path finds nothing because it could mean any.
            if (where.Tops.Count == 1)
                return parts.Length == 0 ? where.Tops[0] : Descend(where.Tops[0].Children, parts, 0);
            return parts.Length == 0 ? null : Descend(where.Tops, parts, 0);
        }

        /// <summary>
        /// Depth-first search that backs out of dead ends, since siblings may share a name. With
        /// two objects "A" of which only the second has a child "B", "A/B" still finds it. Among
        /// full matches the first in child order wins. The parts must not be empty; callers check
        /// that.
        /// </summary>
        private static Entity? Descend(IReadOnlyList<Entity> among, string[] parts, int i)
        {
            foreach (var e in among)
            {
                if (e.Name != parts[i]) continue;
                if (i == parts.Length - 1) return e;
                var found = Descend(e.Children, parts, i + 1);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// An object path written in a file: "A/B/C" from the scene's top level; in a piece, "./B/C" from the piece's
        /// own top object ("." is that object).
        /// </summary>
        private Entity? Find(string path, Placement where)
        {
            // Call this only from the second pass, when the lists it searches are complete. In a
            // piece "./B" starts from the piece's own tops, while a plain "A/B" starts from the
            // scene's top level even there. In a scene file "./A" means the same as "A", and "."
            // finds nothing.
            var p = path.Trim();
            if (p == "." || p.StartsWith("./", StringComparison.Ordinal))
            {
                var rest = p == "." ? "" : p[2..];
                if (where.IsPiece) return FindInPlacement(where, rest);
                p = rest;
            }
            var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length == 0 ? null : Descend(_sceneTops, parts, 0);
        }

        private void Assign(Component component, MemberSlot member, YamlNode value, Spot at, Placement where)
        {
            // Decides when a value is written. Click lists and values that point into the scene
            // are queued; the rest is read and stored at once.
            if (member.Type == typeof(List<Action>))
            {
                _secondPass.Add(() => Bind(component, member, value, at, where));
                return;
            }
            if (ValueReader.PointsIntoScene(member.Type))
            {
                // Reading waits too, not just storing, because reading is what calls Find.
                _secondPass.Add(() => Store(component, member, _owner._values.Read(value, member.Type, at, path => Find(path, where)), at));
                return;
            }
            // Only checks the name, so that an unknown layer is reported at its line in the file;
            // the general store below does the writing.
            if (member.Name == nameof(WorldDrawable.Layer) && component is WorldDrawable && member.Type == typeof(string))
            {
                var layer = YamlText.Text(value, at.At(YamlText.Line(value)));
                if (!SortingLayers.Names.Contains(layer))
                    throw at.At(YamlText.Line(value)).Fail($"unknown sorting layer \"{layer}\" (the build table has {string.Join(", ", SortingLayers.Names)})");
            }
            // No path lookup is passed, as this type does not point into the scene.
            Store(component, member, _owner._values.Read(value, member.Type, at, null), at);
        }

        private static void Store(Component component, MemberSlot member, object? value, Spot at)
        {
            try
            {
                member.Set(component, value);
            }
            catch (Exception ex) when (ex is not ContentError)
            {
                // An exception thrown by a property setter arrives wrapped by reflection; Inner
                // brings out its message, and the spot adds the place in the content.
                throw at.Fail($"{component.GetType().Name} did not take the value: {Inner(ex).Message}");
            }
        }

        // ---------------------------------------------------------------- button clicks

        private void Bind(Component component, MemberSlot member, YamlNode value, Spot at, Placement where)
        {
            // The member gets a new list, so a click list set by a use replaces the piece's whole
            // list. An empty list in the file leaves no clicks.
            var actions = new List<Action>();
            var descriptions = new List<string>();
            var items = YamlText.Items(value, at.At(YamlText.Line(value)), "a click list");
            for (var i = 0; i < items.Count; i++)
            {
                // The field label gains the zero-based index, so the second item of
                // "UiButton.OnClick" is reported as "UiButton.OnClick[1]".
                var (action, description) = Binding(items[i], at.WithField($"{at.Field}[{i}]").At(YamlText.Line(items[i])), where);
                actions.Add(action);
                descriptions.Add(description);
            }
            Store(component, member, actions, at);
            // Descriptions stand in the same order as the actions, one for each.
            if (component is UiButton button && member.Name == nameof(UiButton.OnClick)) button.Bindings = descriptions;
        }

        private (Action, string) Binding(YamlNode node, Spot at, Placement where)
        {
            YamlNode? targetNode = null, callNode = null, argNode = null;
            // The keys are collected first and checked afterwards, so they may be written in any
            // order.
            foreach (var (k, v, l) in YamlText.Entries(node, at, "a click binding"))
            {
                switch (k)
                {
                    case "target": targetNode = v; break;
                    case "call": callNode = v; break;
                    case "arg": argNode = v; break;
                    default: throw at.WithField($"{at.Field}.{k}").At(l).Fail($"unknown key \"{k}\" (a click binding has target, call, arg)");
                }
            }
            var targetSpot = at.WithField($"{at.Field}.target");
            var callSpot = at.WithField($"{at.Field}.call");
            if (targetNode == null) throw targetSpot.Fail("a click binding needs a target object");
            if (callNode == null) throw callSpot.Fail("a click binding needs a call \"Class.Method\"");
            // Until here both spots carry the line of the whole binding, which is the best place
            // to report a missing key. At keeps that line when the node's own is unknown.
            targetSpot = targetSpot.At(YamlText.Line(targetNode));
            callSpot = callSpot.At(YamlText.Line(callNode));

            var targetPath = YamlText.Text(targetNode, targetSpot);
            // Resolved once, during the build. The action holds on to the component found, so
            // renaming or moving the object later does not change what a click calls.
            var target = Find(targetPath, where) ?? throw targetSpot.Fail($"the path \"{targetPath}\" finds no object");

            var call = YamlText.Text(callNode, callSpot);
            var dot = call.IndexOf('.');
            // "Door.Open" has its dot at 4 and splits into "Door" and "Open". "Door" gives -1,
            // ".Open" gives 0 and "Door." has the dot at its last place, so all three are refused.
            if (dot <= 0 || dot == call.Length - 1) throw callSpot.Fail($"a call is written \"Class.Method\", found \"{call}\"");
            var className = call[..dot];
            var methodName = call[(dot + 1)..];
            if (!_owner._types.TryGet(className, out var type)) throw callSpot.Fail($"unknown component type \"{className}\"");
            var component = target.Get(type) ?? throw callSpot.Fail($"\"{targetPath}\" has no {className}");

            var methods = MethodsNamed(type, methodName).ToList();
            if (methods.Count == 0) throw callSpot.Fail($"{className} has no method \"{methodName}\"");

            var argSpot = at.WithField($"{at.Field}.arg");
            object? arg = null;
            MethodInfo? chosen = null;
            if (argNode == null)
            {
                // Without "arg" only a method with no parameters fits; an overload that takes one
                // is never called with a made-up value.
                chosen = methods.FirstOrDefault(m => m.GetParameters().Length == 0)
                         ?? throw callSpot.Fail($"{className}.{methodName} takes an argument; give it with \"arg\"");
            }
            else
            {
                argSpot = argSpot.At(YamlText.Line(argNode));
                // Overloads are tried from the most derived class down, and the first whose
                // parameter type can read the value is chosen. Within one class the order is
                // whatever reflection returns, so do not rely on it when two overloads could both
                // read the value.
                var withOne = methods.Where(m => m.GetParameters().Length == 1).ToList();
                if (withOne.Count == 0) throw argSpot.Fail($"{className}.{methodName} takes no argument");
                ContentError? firstProblem = null;
                foreach (var m in withOne)
                {
                    try
                    {
                        arg = _owner._values.Read(argNode, m.GetParameters()[0].ParameterType, argSpot, path => Find(path, where));
                        chosen = m;
                        break;
                    }
                    catch (ContentError e)
                    {
                        // A failed read only rules out this overload. The first problem is kept
                        // for the message, and it is set whenever no overload was chosen, since
                        // withOne is not empty.
                        firstProblem ??= e;
                    }
                }
                if (chosen == null)
                {
                    var wanted = string.Join(" or ", withOne.Select(m => ValueReader.Name(m.GetParameters()[0].ParameterType)));
                    throw argSpot.Fail($"{className}.{methodName} takes {wanted}: {firstProblem!.Problem}");
                }
            }

            // The argument as text, used only in the description of the binding.
            var argText = argNode switch
            {
                null => "",
                YamlScalarNode s => s.Value ?? "",
                _ => YamlText.Describe(argNode),
            };
            return (MakeAction(component, chosen, arg), $"{target.Path}/{className}.{methodName}({argText})");
        }

        private static IEnumerable<MethodInfo> MethodsNamed(Type type, string name)
        {
            // Non-public methods count too, so a private method may be named in content and its
            // apparent lack of callers proves nothing. DeclaredOnly with the walk over base
            // classes is needed because reflection does not list a base class's private methods on
            // the derived type.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(flags))
                    if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && m.GetParameters().All(p => !p.ParameterType.IsByRef))
                        yield return m;
        }
    }

    private static Action MakeAction(Component target, MethodInfo method, object? arg)
    {
        var parameters = method.GetParameters();
        if (method.ReturnType == typeof(void))
        {
            // A void method gets a real delegate, so a click calls it without reflection and its
            // exceptions arrive unwrapped.
            if (parameters.Length == 0) return (Action)method.CreateDelegate(typeof(Action), target);
            var t = parameters[0].ParameterType;
            // The parameter type is known only at run time, so the generic types are closed by
            // reflection, once per binding. For Open(int) with 3, typed is an Action<int> and
            // Curry<int> returns an action that calls it with 3.
            var typed = method.CreateDelegate(typeof(Action<>).MakeGenericType(t), target);
            return (Action)CurryMethod.MakeGenericMethod(t).Invoke(null, new[] { typed, arg })!;
        }
        // A method that returns a value does not fit a plain Action, so it is invoked by
        // reflection on each click and its result is dropped.
        var args = parameters.Length == 0 ? null : new[] { arg };
        return () =>
        {
            try
            {
                method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, so a failing click
                // looks the same as on the delegate route.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    /// <summary>
    /// Found by name among the private static methods; making Curry public or giving it an overload
    /// would break this lookup.
    /// </summary>
    private static readonly MethodInfo CurryMethod = typeof(ContentScenes).GetMethod(nameof(Curry), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action Curry<T>(Action<T> action, T arg) => () => action(arg);

    /// <summary>
    /// Takes off one reflection wrapper, so that messages carry the real cause; other exceptions
    /// come back unchanged.
    /// </summary>
    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}

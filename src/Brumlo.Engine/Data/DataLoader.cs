/*
 * Turns YAML text into a template, a scene or a single data object. Parse makes nodes of the text,
 * BuildObject and ApplyObjectKeys call each other down the object tree, and AddComponent and
 * QueueComponentOverride leave field values as actions in fieldPass. RunFieldPass runs these
 * actions, which fill toPrepare, and RunPrepare works through that list, so the order tree,
 * fields, preparation must be kept. LoadObject has no tree and starts from ReadNested. The roots,
 * counters and prepare lists are not reset, so a loader serves one load.
 */
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Brumlo.Engine;

/// <summary>
/// Builds the objects of one scene or template file. Two passes: the first builds the object
/// tree (objects, components, children, template copies, structural overrides); the second sets
/// field values, so that references by path can see every object of the file. Nothing is made
/// live here; a failure throws and leaves nothing behind.
/// </summary>
internal sealed partial class DataLoader
{
    /// <summary>
    /// Keys of an object without a template; BuildObject rejects others. Matching is case-sensitive
    /// in these three sets.
    /// </summary>
    static readonly HashSet<string> PlainKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// For an object with 'template', a key outside this set is taken as the name of a component to
    /// override.
    /// </summary>
    static readonly HashSet<string> InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    /// <summary>
    /// Has no 'template' or 'overrides', so inside an override block those two words would be
    /// looked up as component names.
    /// </summary>
    static readonly HashSet<string> OverrideKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];

    // Share of the progress bar for parsing; measured at about half of a scene's preparation.
    const float ParseShare = 0.5f;

    readonly SceneLibrary lib;
    readonly string file;
    readonly Action<float>? progress;
    /// <summary>
    /// Actions run in the order they were queued, so values from an 'overrides' block are applied
    /// after those from the instance's own component keys.
    /// </summary>
    readonly List<Action> fieldPass = new();
    /// <summary>
    /// Label and node are kept only so that a failing Prepare can be reported at its place in the
    /// file.
    /// </summary>
    readonly List<(object target, string label, YamlNode node)> toPrepare = new();
    /// <summary>
    /// Compares by reference: a component that is both added and overridden is prepared once, while
    /// two equal but separate objects are both prepared.
    /// </summary>
    readonly HashSet<object> prepareSeen = new(ReferenceEqualityComparer.Instance);

    // Where plain object paths start: the scene's roots, or the template's root.
    readonly List<GameObject> roots = new();
    GameObject? templateRoot;
    /// <summary>
    /// Used for progress only: counted before building starts, so that the fraction has its total.
    /// </summary>
    int objectsTotal, objectsBuilt;

    public DataLoader(SceneLibrary lib, string file, Action<float>? progress = null)
    {
        this.lib = lib;
        this.file = file;
        this.progress = progress;
    }

    // ---- entry points ---------------------------------------------------------------------

    public GameObject LoadTemplate(string text, string defaultName)
    {
        var doc = Parse(text) ?? throw Fail(null, null, "the file is empty; a template is one object");
        var map = Map(doc, null, "a template (one object with name, components, children ...)");
        // Counting comes first because BuildObject already reports its share of the total.
        objectsTotal = CountObjects(map);
        var root = BuildObject(map, null, defaultName, isTemplateRoot: true);
        templateRoot = root;
        RunFieldPass();
        RunPrepare();
        return root;
    }

    /// <summary>A plain data object (a material, a texture recipe ...) from a file that is one block of its fields.</summary>
    public object LoadObject(string text, Type type)
    {
        var doc = Parse(text) ?? throw Fail(null, null, $"the file is empty; expected a block of {type.Name} fields");
        // No object tree exists here, so templateRoot stays null and roots empty while the fields
        // are read.
        var value = ReadNested(doc, type, type.Name, null, null);
        RunFieldPass();
        RunPrepare();
        return value;
    }

    public PreparedScene LoadScene(string text, string name)
    {
        progress?.Invoke(0f);
        var doc = Parse(text);
        // ProgressReader reports only in whole steps, so the end of parsing is reported here.
        Report(ParseShare);
        YamlSequenceNode? objects = null;
        YamlMappingNode? settings = null;
        if (doc != null)
        {
            var top = Map(doc, null, "a scene (settings: and objects:)");
            // The loop only picks out the two blocks. Building starts after it, so 'settings' and
            // 'objects' may stand in either order.
            foreach (var (k, v) in top.Children)
            {
                switch (Key(k))
                {
                    case "objects": objects = Seq(v, "objects", "a list of objects"); break;
                    case "settings": settings = Map(v, "settings", "a block of scene settings (name: value)"); break;
                    default: throw Fail(k, null, $"unknown key '{Key(k)}' at the top of a scene; expected 'settings' or 'objects'");
                }
            }
        }
        if (objects != null)
        {
            // The total over the whole list is needed before the first object is built, otherwise
            // the progress fraction would fall as later objects were counted.
            foreach (var o in objects.Children) objectsTotal += CountObjects(o);
            foreach (var o in objects.Children)
                roots.Add(BuildObject(Map(o, "objects", "an object"), null, "GameObject", false));
        }
        RunFieldPass();
        // Values are converted now, so a bad setting fails the load, but they are applied only
        // when Configure is called with a world.
        var applied = settings == null ? null : ReadSettings(settings);
        RunPrepare();
        Report(1f);
        var prepared = new PreparedScene(name, roots.ToArray())
        {
            Configure = applied == null ? null : world => { foreach (var (h, v) in applied) h.Apply(world, v); }
        };
        return prepared;
    }

    /// <summary>Blocks nested deeper than this are refused before the file is read: reading them would run out of stack.</summary>
    public const int MaxNesting = 256;

    YamlNode? Parse(string text)
    {
        // Must come before the load below: a stack overflow ends the process and cannot be caught,
        // so deep nesting has to be found by this flat loop over events.
        CheckShape(text);
        var stream = new YamlStream();
        try { stream.Load(new ProgressReader(text, progress == null ? null : f => Report(f * ParseShare))); }
        catch (YamlException e)
        {
            // The position is passed on as numbers, so CleanYamlMessage cuts it from the text to
            // avoid giving it twice.
            throw new SceneDataException(file, (int)e.Start.Line, (int)e.Start.Column, null, "syntax error: " + CleanYamlMessage(e), e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The scanner gives up on some malformed input without a position; find the last good spot.
            var (line, col) = LastGoodPosition(text);
            throw new SceneDataException(file, line, col, null, "syntax error near here (check brackets, quotes and indentation)", e);
        }
        // An empty text has no document. Null means 'nothing there': LoadScene makes a scene
        // without objects of it, while LoadTemplate and LoadObject fail.
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents.Count > 1)
            throw Fail(stream.Documents[1].RootNode, null, "a file holds one document; remove the second '---'");
        var root = stream.Documents[0].RootNode;
        // A file holding only a plain ~ or null counts as empty too.
        return root is YamlScalarNode s && IsNull(s) ? null : root;
    }

    /// <summary>
    /// Walks the file's events without building it: nesting beyond <see cref="MaxNesting"/> and an
    /// alias that stands for a block holding it (a block without end) are errors at their place.
    /// Syntax errors are left to the reading that follows, which names them.
    /// </summary>
    void CheckShape(string text)
    {
        var parser = new Parser(new StringReader(text));
        // One entry for each block now open, innermost last: its anchor name, or null without an
        // anchor. The count is thus the current depth.
        var open = new List<string?>();
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current!;
                switch (e)
                {
                    case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                        // Checked before the block is added: with 255 open the 256th is accepted,
                        // with 256 open the next one throws.
                        if (open.Count >= MaxNesting)
                            throw new SceneDataException(file, (int)e.Start.Line, (int)e.Start.Column, null, $"blocks are nested more than {MaxNesting} deep here");
                        var anchor = ((YamlDotNet.Core.Events.NodeEvent)e).Anchor;
                        open.Add(anchor.IsEmpty ? null : anchor.Value);
                        break;
                    case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                        if (open.Count > 0) open.RemoveAt(open.Count - 1);
                        break;
                    // In '&a [1, *a]' the name a is still in the list when the alias arrives, so
                    // it throws. In '[&a [1], *a]' the inner block has ended and its name is gone,
                    // so the alias passes.
                    case YamlDotNet.Core.Events.AnchorAlias a when open.Contains(a.Value.Value):
                        throw new SceneDataException(file, (int)e.Start.Line, (int)e.Start.Column, null, $"the alias '*{a.Value.Value}' stands for a block that holds it, so that block would never end");
                }
            }
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException) { }
    }

    /// <summary>
    /// Reads events again until the parser throws and gives the end of the last good one. Both
    /// numbers are at least 1, even if the first event already fails.
    /// </summary>
    static (int line, int column) LastGoodPosition(string text)
    {
        var parser = new Parser(new StringReader(text));
        Mark last = Mark.Empty;
        try { while (parser.MoveNext()) last = parser.Current!.End; }
        catch (Exception) { }
        return ((int)Math.Max(1, last.Line), (int)Math.Max(1, last.Column));
    }

    static string CleanYamlMessage(YamlException e)
    {
        // YamlDotNet puts "(Line: 3, Col: 5, Idx: 20) - (Line: ...): " in front of the text.
        var m = e.Message;
        // The first "): " closes the last position, since the one before it is followed by ") - ".
        // Text after these three characters is kept; a message without the prefix is returned
        // unchanged.
        int i = m.IndexOf("): ", StringComparison.Ordinal);
        return m.StartsWith("(Line", StringComparison.Ordinal) && i > 0 ? m[(i + 3)..] : m;
    }

    // ---- pass 1: the object tree ----------------------------------------------------------

    GameObject BuildObject(YamlMappingNode n, GameObject? parent, string defaultName, bool isTemplateRoot)
    {
        // The name is settled before the label is made, since error texts and the labels of queued
        // actions use it. With a template, a given name wins, then defaultName for a template
        // root; otherwise the copy's own name stays.
        var templateKey = Find(n, "template");
        GameObject g;
        string label;
        if (templateKey != null)
        {
            var path = Str(templateKey, "template");
            g = CopyTemplate(path, templateKey);
            var given = Find(n, "name");
            if (given != null) g.Name = Str(given, "name");
            else if (isTemplateRoot) g.Name = defaultName; // a variant is named after its own file
            label = LabelOf(parent, g.Name);
            // Runs before ApplyObjectKeys adds the instance's own components, so these keys, and
            // an index such as [1], refer only to components copied from the template.
            foreach (var (k, v) in n.Children)
            {
                var key = Key(k);
                if (InstanceKeys.Contains(key)) continue;
                // Any other key names a component of the instance root.
                QueueComponentOverride(g, key, k, v, label);
            }
        }
        else
        {
            var nameNode = Find(n, "name");
            g = new GameObject(nameNode != null ? Str(nameNode, "name") : defaultName);
            label = LabelOf(parent, g.Name);
            foreach (var (k, _) in n.Children)
                if (!PlainKeys.Contains(Key(k)))
                    throw Fail(k, label, $"unknown key '{Key(k)}' of an object; expected one of {string.Join(", ", PlainKeys)} (or 'template' for a template instance)");
        }
        // Attach before the children are built: their labels come from parent.Path, which needs
        // the chain up to the root.
        if (parent != null) parent.Transform.AddChildRaw(g.Transform);
        else if (isTemplateRoot) templateRoot = g;
        objectsBuilt++;
        Report(ParseShare + 0.2f * Fraction(objectsBuilt, objectsTotal));

        // Children listed in the instance are attached here, before the override paths below are
        // looked up, so a path can reach them too.
        ApplyObjectKeys(g, n, label, skipName: true);
        if (templateKey != null && Find(n, "overrides") is { } ov)
        {
            foreach (var (k, v) in Map(ov, label + ".overrides", "a block of child path: overrides").Children)
            {
                var childPath = Key(k);
                // The path "." means the instance itself; other paths start below it.
                var target = childPath == "." ? g : g.Transform.Find(childPath)?.GameObject;
                if (target == null)
                    throw Fail(k, label + ".overrides", $"the template instance has no child '{childPath}'{ChildList(g, childPath)}");
                var tlabel = LabelOf(g, childPath);
                var block = Map(v, tlabel, "a block of overrides (object keys, or a component type with field values)");
                var nameNode = Find(block, "name");
                if (nameNode != null) target.Name = Str(nameNode, "name");
                // Components added by this block come first, so the loop below can also find them
                // by type name. This is the reverse of the order used for the instance's own keys.
                ApplyObjectKeys(target, block, tlabel, skipName: true);
                foreach (var (bk, bv) in block.Children)
                    if (!OverrideKeys.Contains(Key(bk))) QueueComponentOverride(target, Key(bk), bk, bv, tlabel);
            }
        }
        return g;
    }

    /// <summary>Pose, tag, layer, active flag, added components and children.</summary>
    void ApplyObjectKeys(GameObject g, YamlMappingNode n, string label, bool skipName)
    {
        // Keys take effect in file order. A key without a case is passed over silently, because
        // BuildObject has rejected it or queued it as a component override.
        foreach (var (k, v) in n.Children)
        {
            var key = Key(k);
            switch (key)
            {
                case "name" when !skipName: g.Name = Str(v, "name"); break;
                case "tag": g.Tag = Str(v, label + ".tag"); break;
                case "layer":
                    // Object keys are read at once, in the first pass; only the field values of
                    // components wait for the second.
                    var layer = (int)ReadValue(v, typeof(int), label + ".layer", g, null)!;
                    if (layer is < 0 or > 31) throw Fail(v, label + ".layer", $"expected a layer from 0 to 31, found {layer}");
                    g.Layer = layer;
                    break;
                case "active": g.SetActive((bool)ReadValue(v, typeof(bool), label + ".active", g, null)!); break;
                case "position": g.Transform.LocalPosition = (System.Numerics.Vector3)ReadValue(v, typeof(System.Numerics.Vector3), label + ".position", g, null)!; break;
                case "rotation": g.Transform.LocalRotation = (System.Numerics.Quaternion)ReadValue(v, typeof(System.Numerics.Quaternion), label + ".rotation", g, null)!; break;
                case "scale": g.Transform.LocalScale = (System.Numerics.Vector3)ReadValue(v, typeof(System.Numerics.Vector3), label + ".scale", g, null)!; break;
                case "components":
                    foreach (var c in Seq(v, label + ".components", "a list of components ({type: Name, field: value ...})").Children)
                        AddComponent(g, Map(c, label + ".components", "a component ({type: Name, field: value ...})"), label);
                    break;
                case "children":
                    // Recursion happens here. A child without a name is called "GameObject", and
                    // one with 'template' becomes an instance of its own.
                    foreach (var c in Seq(v, label + ".children", "a list of objects").Children)
                        BuildObject(Map(c, label + ".children", "an object"), g, "GameObject", false);
                    break;
            }
        }
    }

    void AddComponent(GameObject g, YamlMappingNode n, string label)
    {
        var typeNode = Find(n, "type") ?? throw Fail(n, label, "a component needs 'type: TypeName'");
        var typeName = Str(typeNode, label + ".type");
        Type? type;
        // An unknown name gives null and a name with several matches throws; both become errors at
        // the 'type' node.
        try { type = ComponentTypes.FindComponent(typeName); }
        catch (AmbiguousMatchException e) { throw Fail(typeNode, label, e.Message); }
        if (type == null) throw Fail(typeNode, label, $"unknown component type '{typeName}'{SuggestType(typeName, typeof(Component))}");
        Component c;
        // A non-public parameterless constructor is accepted. An exception thrown inside the
        // constructor arrives wrapped, so the message is taken from InnerException where there is
        // one.
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            throw Fail(typeNode, label, $"component '{typeName}' cannot be created: {(e.InnerException ?? e).Message}");
        }
        // The component joins its object now, so that overrides and references can find it, but
        // its fields stay at their defaults until the queued action runs.
        g.AddComponent(c);
        var clabel = label + "/" + typeName;
        // 'type' is skipped because it selects the class and is not a field. Preparation is noted
        // only after the fields are set.
        fieldPass.Add(() => { SetMembers(c, n, clabel, g, skip: "type"); NeedsPrepare(c, clabel, n); });
    }

    void QueueComponentOverride(GameObject target, string key, YamlNode keyNode, YamlNode value, string label)
    {
        // Looked up now rather than in the action, so the index counts the components present at
        // this point and a wrong name fails in the first pass.
        var c = FindComponent(target, key) ??
            throw Fail(keyNode, label, $"'{key}' is neither an object key nor a component of '{target.Name}' (it has: {string.Join(", ", target.Components.Select(x => x.GetType().Name).DefaultIfEmpty("no components"))})");
        var map = Map(value, label + "/" + key, "field values of the component (field: value)");
        var clabel = label + "/" + key;
        fieldPass.Add(() => { SetMembers(c, map, clabel, target, skip: null); NeedsPrepare(c, clabel, map); });
    }

    /// <summary>"Type" is the first component of that type; "Type[1]" the second.</summary>
    static Component? FindComponent(GameObject g, string key)
    {
        int index = 0;
        var name = key;
        int br = key.IndexOf('[');
        // If the brackets hold no number, TryParse leaves index at 0 and name stays the whole key,
        // which then matches no type name.
        if (br > 0 && key.EndsWith(']') && int.TryParse(key.AsSpan(br + 1, key.Length - br - 2), out index)) name = key[..br];
        foreach (var c in g.Components)
        {
            var t = c.GetType();
            // The index falls only when the name matches, because && stops before it otherwise.
            // For "Light[1]" the first Light sees 1 and leaves 0, and the second sees 0 and is
            // returned. Nested types are written with '.' instead of '+'.
            if ((t.Name == name || t.FullName?.Replace('+', '.') == name) && index-- == 0) return c;
        }
        return null;
    }

    GameObject CopyTemplate(string path, YamlNode at)
    {
        GameObject proto;
        // An error inside the template keeps its own file and position and gains the place of use,
        // so nested templates add one note per level. A missing or unreadable file is reported at
        // the 'template' value instead.
        try { proto = lib.Template(path); }
        catch (SceneDataException e) { throw new SceneDataException(e.File, e.Line, e.Column, e.Field, $"{e.Problem} (in template '{path}' used at {file}:{at.Start.Line})", e); }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or InvalidOperationException or IOException)
        {
            throw Fail(at, null, e.Message);
        }
        // The library's object is only a pattern; the caller renames and changes the clone.
        return Cloner.Clone(proto);
    }

    // ---- pass 2 and preparation -----------------------------------------------------------

    void RunFieldPass()
    {
        for (int i = 0; i < fieldPass.Count; i++)
        {
            fieldPass[i]();
            // Reports at every 16th action, from 0.7 up to 0.9. With 20 actions that is at i = 0
            // and i = 16, the latter giving 0.7 + 0.2 * 17/20 = 0.87.
            if ((i & 15) == 0) Report(ParseShare + 0.2f + 0.2f * Fraction(i + 1, fieldPass.Count));
        }
        fieldPass.Clear();
    }

    void NeedsPrepare(object target, string label, YamlNode node)
    {
        // A repeated target keeps the label and node of its first entry.
        if (target is IPreparable && prepareSeen.Add(target)) toPrepare.Add((target, label, node));
    }

    void RunPrepare()
    {
        for (int i = 0; i < toPrepare.Count; i++)
        {
            var (target, label, node) = toPrepare[i];
            // A SceneDataException passes through unchanged, since it already carries its own
            // position.
            try { ((IPreparable)target).Prepare(); }
            catch (Exception e) when (e is not SceneDataException)
            {
                throw Fail(node, label, $"preparing {target.GetType().Name} failed: {e.Message}");
            }
            // Takes the last tenth: 0.5 + 0.4 = 0.9 at the start, plus (0.6 - 0.5) times the
            // fraction.
            Report(ParseShare + 0.4f + (0.6f - ParseShare) * Fraction(i + 1, toPrepare.Count));
        }
    }

    List<(SceneSettings.Handler, object?)> ReadSettings(YamlMappingNode settings)
    {
        var list = new List<(SceneSettings.Handler, object?)>();
        foreach (var (k, v) in settings.Children)
        {
            var key = Key(k);
            // The handler is found first because its ValueType decides how the value is read.
            var h = SceneSettings.Find(key) ??
                throw Fail(k, "settings", $"unknown scene setting '{key}'; known settings: {string.Join(", ", SceneSettings.Names.DefaultIfEmpty("none"))}");
            list.Add((h, ReadValue(v, h.ValueType, "settings." + key, null, null)));
        }
        return list;
    }

    // ---- helpers --------------------------------------------------------------------------

    void Report(float p) => progress?.Invoke(p);
    /// <summary>
    /// An empty list counts as done. The cap is needed because children added in 'overrides' blocks
    /// raise objectsBuilt but are not in objectsTotal.
    /// </summary>
    static float Fraction(int a, int b) => b <= 0 ? 1f : Math.Min(1f, (float)a / b);

    /// <summary>
    /// Counts the object and its nested 'children': one with two plain children gives 3. A node
    /// that is no block counts 0 and is left for Map to reject.
    /// </summary>
    static int CountObjects(YamlNode n)
    {
        if (n is not YamlMappingNode m) return 0;
        int count = 1;
        foreach (var (k, v) in m.Children)
        {
            if (k is YamlScalarNode { Value: "children" } && v is YamlSequenceNode s)
                foreach (var c in s.Children) count += CountObjects(c);
        }
        return count;
    }

    static string LabelOf(GameObject? parent, string name) => parent == null ? name : parent.Path + "/" + name;

    static string ChildList(GameObject g, string path)
    {
        // Lists the children one level above the missing name: for "Arm/Hnd" those of "Arm", for
        // "Hnd" those of the instance. If "Arm" is missing too, the hint is empty.
        int slash = path.LastIndexOf('/');
        var parent = slash < 0 ? g.Transform : g.Transform.Find(path[..slash]);
        if (parent == null) return "";
        var names = parent.Children.Select(c => c.GameObject.Name).ToList();
        var where = slash < 0 ? g.Name : path[..slash];
        return names.Count == 0 ? $" ('{where}' has no children)" : $" (children of '{where}': {string.Join(", ", names)})";
    }

    static string SuggestType(string name, Type baseType)
    {
        // Only differences in letter case are caught here, unlike DataMembers.Suggest, which also
        // allows typing errors.
        var near = ComponentTypes.NamesOf(baseType).Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).Take(3).ToList();
        return near.Count > 0 ? $"; did you mean {string.Join(" or ", near.Select(x => $"'{x}'"))}?" : "";
    }

    /// <summary>
    /// Without a node the position is 0, 0, as for an empty file.
    /// </summary>
    SceneDataException Fail(YamlNode? at, string? field, string problem) =>
        new(file, at == null ? 0 : (int)at.Start.Line, at == null ? 0 : (int)at.Start.Column, field, problem);

    string Key(YamlNode k) => k is YamlScalarNode s && s.Value != null ? s.Value : throw Fail(k, null, "expected a plain key");

    /// <summary>
    /// Null means the key is absent. A key with nothing after it still returns a node, which Str
    /// then rejects as null.
    /// </summary>
    static YamlNode? Find(YamlMappingNode n, string key)
    {
        foreach (var (k, v) in n.Children) if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    YamlMappingNode Map(YamlNode n, string? field, string expected) =>
        n as YamlMappingNode ?? throw Fail(n, field, $"expected {expected}, found {Describe(n)}");

    YamlSequenceNode Seq(YamlNode n, string? field, string expected) =>
        n as YamlSequenceNode ?? throw Fail(n, field, $"expected {expected}, found {Describe(n)}");

    string Str(YamlNode n, string field) =>
        n is YamlScalarNode s && !IsNull(s) ? s.Value! : throw Fail(n, field, $"expected a text, found {Describe(n)}");

    /// <summary>
    /// Only unquoted scalars can be null: name: ~ is null, while name: "null" is the text null.
    /// </summary>
    static bool IsNull(YamlScalarNode s) =>
        s.Style is ScalarStyle.Plain or ScalarStyle.Any && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>
    /// The null arm must stay ahead of the general scalar arm, which would otherwise show an empty
    /// value as ''.
    /// </summary>
    static string Describe(YamlNode n) => n switch
    {
        YamlScalarNode s when IsNull(s) => "nothing (null)",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a block of keys",
        _ => "something else",
    };
}

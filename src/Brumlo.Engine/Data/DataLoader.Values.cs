/*
 * Turns YAML nodes into typed values and writes them to the members of components and nested data
 * objects. SetMembers walks a block and calls ReadValue for each key; ReadValue chooses a reader
 * by the member's type and recurses through lists and through ReadNested, which calls SetMembers
 * again for the inner block. Object references are looked up at once, from the holding object,
 * templateRoot or roots, so the named object must already be in that tree when the field is read.
 * The field label grows on the way down (".key", "[i]"), so errors built by Fail point at the
 * exact value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Brumlo.Engine;

internal sealed partial class DataLoader
{
    /// <summary>
    /// MemberwiseClone is protected, so Copy has to reach it through reflection.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Sets the members named in a block on an object (component or nested data object).</summary>
    void SetMembers(object target, YamlMappingNode n, string label, GameObject? self, string? skip)
    {
        var type = target.GetType();
        var members = DataMembers.Of(type);
        // Members are written one at a time in the block's order. A setter can therefore see
        // values set before it, and a failure leaves the earlier ones in place on the target.
        foreach (var (k, v) in n.Children)
        {
            var key = Key(k);
            // ReadNested passes "type" here once that key has chosen the class; without the skip
            // it would be reported as an unknown field.
            if (key == skip) continue;
            if (!members.TryGetValue(key, out var m))
                throw Fail(k, label, $"unknown field '{key}' of {type.Name}{DataMembers.Suggest(type, key)}");
            var field = label + "." + key;
            // Only a block over a nested object needs the current value; getters may have side effects.
            var current = v is YamlMappingNode && m.CanRead && IsNestedData(Nullable.GetUnderlyingType(m.Type) ?? m.Type) ? m.Get(target) : null;
            var value = ReadValue(v, m.Type, field, self, current);
            // A setter run through reflection has its exception wrapped, so the useful message is
            // the inner one.
            try { m.Set(target, value); }
            catch (TargetInvocationException e) { throw Fail(v, field, $"{type.Name} refused the value: {e.InnerException?.Message}"); }
        }
    }

    /// <summary>Converts a node to a value of the member's type. <paramref name="current"/> is the value the code (or a template) gave it.</summary>
    object? ReadValue(YamlNode n, Type t, string field, GameObject? self, object? current)
    {
        // This must come before Nullable is unwrapped below: afterwards an int? would look like a
        // plain int and refuse null. Strings are left out because they handle null in their own
        // branch.
        if (n is YamlScalarNode sn && IsNull(sn) && t != typeof(string))
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw Fail(n, field, $"expected {Expected(t)}, found nothing (null)");
            return null;
        }
        t = Nullable.GetUnderlyingType(t) ?? t;

        if (t == typeof(string)) return n is YamlScalarNode s0 ? (IsNull(s0) ? null : s0.Value) : throw Fail(n, field, $"expected a text, found {Describe(n)}");
        // bool counts as primitive, so it has to be caught before the IsPrimitive test, which
        // would send "true" to the number parser.
        if (t == typeof(bool))
        {
            var s = Scalar(n, field, t);
            if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
            throw Fail(n, field, $"expected true or false, found '{s}'");
        }
        if (t.IsEnum) return ReadEnum(n, t, field);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(n, t, field);
        if (t == typeof(Vector2)) { var f = Floats(n, field, t, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(n, field, t, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(n, field, t, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = Floats(n, field, t, 3, 4);
            // Three numbers are Euler degrees, four are x, y, z, w. The four are scaled to unit
            // length, as a rotation needs: [0, 0, 0, 2] becomes [0, 0, 0, 1].
            return f.Length == 3 ? MathX.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Color))
        {
            if (n is YamlScalarNode cs)
            {
                try { return Color.Parse(cs.Value ?? ""); }
                catch (FormatException) { throw Fail(n, field, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], found '{cs.Value}'"); }
            }
            var f = Floats(n, field, t, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ReadReference(n, t, field, self);
        if (t == typeof(TextAsset))
        {
            var path = Scalar(n, field, t);
            try { return lib.LoadText(path); }
            catch (FileNotFoundException e) { throw Fail(n, field, e.Message); }
        }
        // A path must be a scalar. A block for a resource type passes this test by and reaches
        // ReadNested below if IsNestedData admits the type.
        if (n is YamlScalarNode && Resources.IsResourceType(t))
        {
            var path = Scalar(n, field, t);
            // A SceneDataException passes through unchanged because it already carries its own
            // file and position; any other failure is reported at this node.
            try { return lib.Resource(t, path); }
            catch (Exception e) when (e is not SceneDataException)
            {
                throw Fail(n, field, $"{t.Name} '{path}' could not be loaded: {e.Message}");
            }
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = Seq(n, field, $"a list of {Expected(t.GetElementType()!)}").Children;
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, items.Count);
            // Elements get no current value, so a list in the data replaces the old one whole and
            // is not merged: [5] over three elements leaves one.
            for (int i = 0; i < items.Count; i++) arr.SetValue(ReadValue(items[i], et, $"{field}[{i}]", self, null), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = Seq(n, field, $"a list of {Expected(et)}").Children;
            // The count is the list's capacity, which saves regrowth; the list is still empty
            // until Add is called.
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            for (int i = 0; i < items.Count; i++) list.Add(ReadValue(items[i], et, $"{field}[{i}]", self, null));
            return list;
        }
        if (IsNestedData(t)) return ReadNested(n, t, field, self, current);
        throw Fail(n, field, Resources.IsResourceType(t)
            ? $"expected a path of a {t.Name} resource, found {Describe(n)}"
            : $"fields of type {t.Name} cannot be set from data");
    }

    /// <summary>
    /// Decides which types may be set from a block, both for ReadValue and for SetMembers when it
    /// considers calling a getter. Strings and collections drop out as IEnumerable. Vectors,
    /// Quaternion and Color would pass, so ReadValue must test for them before it asks here.
    /// </summary>
    static bool IsNestedData(Type t) =>
        (t.IsClass || t.IsInterface || (t.IsValueType && !t.IsPrimitive && !t.IsEnum))
        && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t != typeof(GameObject) && t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// A plain class or struct set from a block. The code's (or the template's) current value is
    /// copied and only the named members change, so defaults survive and prototypes stay intact.
    /// A "type" key picks a subclass when the member's type is abstract or has no such field.
    /// </summary>
    object ReadNested(YamlNode n, Type t, string field, GameObject? self, object? current)
    {
        var map = Map(n, field, $"a block of {t.Name} fields");
        var concrete = t;
        string? skip = null;
        var typeNode = Find(map, "type");
        // The key picks a class when t has no member called "type"; if it has one, the key is
        // ordinary data and goes to SetMembers with the rest.
        if (typeNode != null && !DataMembers.Of(t).ContainsKey("type"))
        {
            var name = Str(typeNode, field + ".type");
            try { concrete = ComponentTypes.Find(name, t); }
            catch (AmbiguousMatchException e) { throw Fail(typeNode, field, e.Message); }
            if (concrete == null) throw Fail(typeNode, field, $"unknown {t.Name} type '{name}'; known: {string.Join(", ", ComponentTypes.NamesOf(t).DefaultIfEmpty("none"))}");
            skip = "type";
        }
        object target;
        // The current value serves as the base when its class is exactly the one wanted; choosing
        // another class starts from that class's own defaults. A struct needs no Copy: it is
        // already a boxed copy, and the member changes when SetMembers stores the result.
        if (current != null && current.GetType() == concrete)
            target = concrete.IsValueType ? current : Copy(current);
        else
        {
            if (concrete.IsAbstract || concrete.IsInterface)
                throw Fail(map, field, $"{t.Name} is abstract; name the kind with 'type: ...' (known: {string.Join(", ", ComponentTypes.NamesOf(t).DefaultIfEmpty("none"))})");
            // nonPublic also admits a private parameterless constructor. A class with none raises
            // MissingMethodException, and a constructor that throws arrives wrapped, hence the
            // inner message below.
            try { target = Activator.CreateInstance(concrete, nonPublic: true)!; }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
            {
                throw Fail(map, field, $"{concrete.Name} cannot be created: {(e.InnerException ?? e).Message}");
            }
        }
        // NeedsPrepare runs after the members are set, so it receives a filled object. Because
        // SetMembers recurses, inner objects reach it before the one that holds them.
        SetMembers(target, map, field, self, skip);
        NeedsPrepare(target, field, map);
        return target;
    }

    /// <summary>A copy to change without touching the original: the type's copy constructor when it has one.</summary>
    static object Copy(object source)
    {
        var t = source.GetType();
        // NonPublic is needed because the copy constructor of a record is protected, or private
        // when the record is sealed. The MemberwiseClone fallback is shallow: inner lists and
        // objects stay shared with the source until the block names them, and then ReadValue puts
        // a new list or a copied object in their place.
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [t]);
        return ctor != null ? ctor.Invoke([source]) : memberwiseClone.Invoke(source, null)!;
    }

    /// <summary>
    /// <c>{template: path}</c> or <c>{object: path}</c>; a component-typed field takes that
    /// component of the named object, a Transform field its transform.
    /// </summary>
    object? ReadReference(YamlNode n, Type t, string field, GameObject? self)
    {
        const string Syntax = "a reference {template: templates/...} or {object: path}";
        var map = Map(n, field, Syntax);
        // With exactly one key, "template" and "object" cannot be combined, and First below always
        // has an entry.
        if (map.Children.Count != 1) throw Fail(n, field, $"expected {Syntax} with exactly one key");
        var (k, v) = map.Children.First();
        var kind = Key(k);
        var path = Str(v, field);
        GameObject target;
        string what;
        if (kind == "template")
        {
            // An error inside the template keeps the template's own file, line and column, and
            // gains the place that used it. Other load failures have no position, so they are
            // reported at this node.
            try { target = lib.Template(path); }
            catch (SceneDataException e) { throw new SceneDataException(e.File, e.Line, e.Column, e.Field, $"{e.Problem} (in template '{path}' used at {file}:{v.Start.Line})", e); }
            catch (Exception e) when (e is FileNotFoundException or ArgumentException or InvalidOperationException or IOException)
            {
                throw Fail(v, field, e.Message);
            }
            what = $"template '{path}'";
        }
        else if (kind == "object")
        {
            target = FindObject(path, self) ?? throw Fail(v, field, $"no object '{path}' in {file}{Relative(path, self)}");
            what = $"object '{path}'";
        }
        else throw Fail(k, field, $"expected {Syntax}, found key '{kind}'");

        // The object found is handed over itself, not a copy, for templates too.
        if (t == typeof(GameObject)) return target;
        if (t == typeof(Transform)) return target.Transform;
        return target.GetComponent(t) ?? throw Fail(v, field, $"{what} has no {t.Name} component (it has: {string.Join(", ", target.Components.Select(c => c.GetType().Name).DefaultIfEmpty("none"))})");
    }

    /// <summary>
    /// "." is the object holding the field, "./a" and "../b" walk from it; any other path starts
    /// at the scene's roots (first segment names a root) or at the template's root.
    /// </summary>
    GameObject? FindObject(string path, GameObject? self)
    {
        // From self, "../b" goes to the parent and then to its child "b". In a scene, "level/door"
        // takes the root "level" and walks on from the second segment. In a template the walk
        // starts below the root, so "door" is the root's child and the root's own name is not
        // written.
        var segs = path.Split('/');
        GameObject? at;
        int i = 0;
        if (segs[0] is "." or "..")
        {
            if (self == null) return null;
            at = self;
        }
        else if (templateRoot != null) at = templateRoot;
        else
        {
            // When roots share a name, the first one wins.
            at = roots.FirstOrDefault(r => r.Name == segs[0]);
            i = 1;
        }
        for (; at != null && i < segs.Length; i++)
        {
            var s = segs[i];
            // Empty segments are skipped like ".", so "a//b" and "a/b/" work. Stepping above a
            // root, or to a missing child, makes at null, which ends the loop and reports no
            // object.
            if (s == "." || s.Length == 0) continue;
            at = s == ".." ? at.Transform.Parent?.GameObject : at.Transform.Find(s)?.GameObject;
        }
        return at;
    }

    static string Relative(string path, GameObject? self) =>
        path.StartsWith('.') && self != null ? $" (looked from '{self.Path}')" : "";

    /// <summary>
    /// Returns the text as written, whatever its quoting, so 5 and "5" read alike for a number.
    /// </summary>
    string Scalar(YamlNode n, string field, Type t) =>
        n is YamlScalarNode s && s.Value != null ? s.Value : throw Fail(n, field, $"expected {Expected(t)}, found {Describe(n)}");

    object ReadNumber(YamlNode n, Type t, string field)
    {
        var s = Scalar(n, field, t);
        // The invariant culture keeps a file's meaning the same on each machine.
        // NumberStyles.Float takes a sign, a decimal point and an exponent but no thousands
        // separator, so "1,5" is refused and not read as 15.
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? v;
        // "NaN", "Infinity" and 1e39 parse too; none is a value a scene can mean (a body at NaN stops the physics).
        if (t == typeof(float)) { ok = float.TryParse(s, NumberStyles.Float, inv, out var x) && float.IsFinite(x); v = x; }
        else if (t == typeof(double)) { ok = double.TryParse(s, NumberStyles.Float, inv, out var x) && double.IsFinite(x); v = x; }
        else if (t == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Float, inv, out var x); v = x; }
        else if (t == typeof(char)) { ok = s.Length == 1; v = ok ? s[0] : null; }
        else
        {
            // Whole numbers are parsed as long and then narrowed, which separates two errors:
            // "2.5" is not a whole number, while 300 for a byte parses but does not fit.
            ok = long.TryParse(s, NumberStyles.Integer, inv, out var l);
            v = null;
            if (ok)
            {
                try { v = Convert.ChangeType(l, t, inv); }
                catch (OverflowException) { throw Fail(n, field, $"{s} does not fit in a {t.Name}"); }
            }
        }
        return ok ? v! : throw Fail(n, field, $"expected {Expected(t)}, found '{s}'");
    }

    object ReadEnum(YamlNode n, Type t, string field)
    {
        var names = Enum.GetNames(t);
        // A flags enum may be given as a list whose values are combined: names worth 1 and 4 give
        // 5, and an empty list gives 0. Each item goes back through ReadEnum, so a wrong name is
        // reported at that item.
        if (n is YamlSequenceNode seq && t.IsDefined(typeof(FlagsAttribute)))
        {
            long bits = 0;
            foreach (var item in seq.Children) bits |= Convert.ToInt64(ReadEnum(item, t, field), CultureInfo.InvariantCulture);
            return Enum.ToObject(t, bits);
        }
        var s = Scalar(n, field, t);
        // The exact name is checked first because Enum.Parse alone would also accept numbers and
        // comma-separated names.
        if (names.Contains(s)) return Enum.Parse(t, s);
        throw Fail(n, field, $"expected one of {string.Join(", ", names)}, found '{s}'");
    }

    float[] Floats(YamlNode n, string field, Type t, params int[] counts)
    {
        var seq = n as YamlSequenceNode;
        // The length of the result is always one of counts, so callers can index it without a
        // check of their own; [1, 2] for a Vector3 fails here.
        if (seq == null || !counts.Contains(seq.Children.Count))
            throw Fail(n, field, $"expected {Expected(t)}, found {Describe(n)}{(seq != null ? $" of {seq.Children.Count}" : "")}");
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++) r[i] = (float)ReadNumber(seq.Children[i], typeof(float), $"{field}[{i}]");
        return r;
    }

    /// <summary>
    /// Words the expected form for error messages, so it must be kept in step with what ReadValue
    /// accepts. The order matters: float and double are primitive too and must be answered before
    /// the whole-number test.
    /// </summary>
    static string Expected(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "a whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z] or a quaternion [x, y, z, w]";
        if (t == typeof(Color)) return "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(TextAsset)) return "a text resource path";
        if (Resources.IsResourceType(t)) return $"a path of a {t.Name} resource";
        return "a " + t.Name;
    }
}

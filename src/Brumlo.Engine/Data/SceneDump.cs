/*
 * Walks each root depth first and appends one line per object, then its components, then its
 * children, all into one shared StringBuilder. Value turns a single field into text and calls
 * itself for collections and nested data objects. Numbers go through the invariant culture where
 * the type allows it, so dumps can be compared across machines.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Brumlo.Engine;

/// <summary>
/// A text picture of object trees: names, tags, layers, active flags, poses, components and
/// their data fields (references as paths). Two loads of the same file give the same text.
/// </summary>
public static class SceneDump
{
    public static string Of(IEnumerable<GameObject> roots)
    {
        var sb = new StringBuilder();
        foreach (var r in roots) Write(sb, r, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Indentation is two spaces per level: an object at depth 1 starts after two spaces, its
    /// components' "+" after four.
    /// </summary>
    static void Write(StringBuilder sb, GameObject g, int depth)
    {
        var pad = new string(' ', depth * 2);
        var t = g.Transform;
        sb.Append(pad).Append(g.Name).Append(" tag=").Append(g.Tag).Append(" layer=").Append(g.Layer)
          .Append(g.ActiveSelf ? "" : " inactive")
          .Append(" p=").Append(Str(t.LocalPosition)).Append(" r=").Append(Str(t.LocalRotation)).Append(" s=").Append(Str(t.LocalScale)).Append('\n');
        foreach (var c in g.Components)
        {
            sb.Append(pad).Append("  +").Append(c.GetType().Name);
            // Sorted by ordinal name, so the text does not hang on the order DataMembers yields;
            // components and children keep their own order.
            foreach (var (name, m) in DataMembers.Of(c.GetType()).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                if (m.CanRead) sb.Append(' ').Append(name).Append('=').Append(Value(m.Get(c), 0));
            sb.Append('\n');
        }
        foreach (var ch in t.Children) Write(sb, ch.GameObject, depth + 1);
    }

    /// <summary>
    /// Case order matters: string must precede IEnumerable or it would print as a list of
    /// characters. Scene references end in a path, so cycles through them cannot recurse. Nested
    /// data objects expand at depths 0 to 3; at 4 ToString takes over.
    /// </summary>
    static string Value(object? v, int depth) => v switch
    {
        null => "null",
        GameObject o => "@" + o.Path,
        Transform tr => "@" + tr.GameObject.Path + ".transform",
        Component c => "@" + (c.owner?.Path ?? "?") + "." + c.GetType().Name,
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        _ when depth < 4 && v.GetType().IsClass && DataMembers.Of(v.GetType()).Count > 0 =>
            "{" + string.Join(",", DataMembers.Of(v.GetType()).OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Where(kv => kv.Value.CanRead).Select(kv => kv.Key + ":" + Value(kv.Value.Get(v), depth + 1))) + "}",
        _ => v.ToString() ?? "",
    };

    static string Str(System.Numerics.Vector3 v) => v.ToString(null, CultureInfo.InvariantCulture);
    /// <summary>
    /// Quaternion's own ToString takes no culture, hence the explicit format.
    /// </summary>
    static string Str(System.Numerics.Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"<{q.X}, {q.Y}, {q.Z}, {q.W}>");
}

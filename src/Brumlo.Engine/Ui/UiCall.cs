using System.Globalization;
using System.Text.RegularExpressions;

namespace Brumlo.Engine;

/// <summary>
/// A call bound to a control in scene data: a method name sent as a named message to a target
/// object, with at most one fixed argument (int, float, bool or text). The target is an object
/// path ("Main Camera", "Canvas/menu"); empty means the control's own object. Written in text as
/// <c>target.method(arg)</c>: <c>camera.changeWeapon(3)</c>, <c>fadePanel.fadeOut("custom")</c>.
/// </summary>
public sealed partial class UiCall
{
    public string Target = "";
    /// <summary>A target set in code; used instead of <see cref="Target"/> when set.</summary>
    public GameObject? TargetObject;
    public string Method = "";
    public int? Int;
    public float? Float;
    public bool? Bool;
    public string? Text;

    public UiCall() { }
    public UiCall(string target, string method) { Target = target; Method = method; }

    public bool HasArgument => Int != null || Float != null || Bool != null || Text != null;

    [GeneratedRegex(@"^\s*(?:(?<target>.*)\.)?(?<method>[A-Za-z_]\w*)\s*(?:\((?<arg>.*)\))?\s*$", RegexOptions.Singleline)]
    private static partial Regex Syntax();

    /// <summary>Reads <c>target.method(arg)</c>, as data files write a call (<c>OnClick: ["camera.changeWeapon(3)"]</c>); throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static UiCall Parse(string text)
    {
        var m = Syntax().Match(text);
        if (!m.Success) throw new FormatException($"'{text}' is not a call like target.method(arg)");
        var call = new UiCall(m.Groups["target"].Value.Trim(), m.Groups["method"].Value);
        var arg = m.Groups["arg"].Value.Trim();
        if (arg.Length == 0) return call;
        if (arg.Length >= 2 && (arg[0] == '"' && arg[^1] == '"' || arg[0] == '\'' && arg[^1] == '\'')) call.Text = arg[1..^1];
        else if (arg is "true" or "false") call.Bool = arg == "true";
        else if (int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) call.Int = i;
        else if (float.TryParse(arg.TrimEnd('f', 'F'), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) call.Float = f;
        else throw new FormatException($"argument '{arg}' of '{text}' is not an int, float, bool or quoted text");
        return call;
    }

    public override string ToString()
    {
        string arg = Int?.ToString(CultureInfo.InvariantCulture) ?? Float?.ToString("0.0###", CultureInfo.InvariantCulture)
            ?? (Bool is { } b ? (b ? "true" : "false") : Text != null ? $"\"{Text}\"" : "");
        return $"{(TargetObject != null ? TargetObject.Path : Target)}{(Target.Length > 0 || TargetObject != null ? "." : "")}{Method}({arg})";
    }

    internal UiCall Copy() => (UiCall)MemberwiseClone();

    /// <summary>Sends the message. A slider passes its value when the call has no fixed argument.</summary>
    internal void Invoke(Component source, float? value)
    {
        var world = source.World;
        if (world == null || Method.Length == 0) return;
        var target = TargetObject.Alive() ? TargetObject : Target.Length == 0 ? source.GameObject : world.Ui.FindObject(Target);
        if (target == null) { Log.Error($"'{source.GameObject.Path}' calls {this}: no object '{Target}'"); return; }
        if (Int is { } i) target.Send(Method, i);
        else if (Float is { } f) target.Send(Method, f);
        else if (Bool is { } b) target.Send(Method, b);
        else if (Text != null) target.Send(Method, Text);
        else if (value is { } v) target.Send(Method, v);
        else target.Send(Method);
    }
}

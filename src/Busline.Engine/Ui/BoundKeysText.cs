using Busline.Engine.Input;
using Busline.Engine.Scripts;

namespace Busline.Engine.Ui;

/// <summary>
/// A text that names driving keys: each "{Action}" in <see cref="Template"/> (a <see cref="ControlAction"/>
/// name, "{IndicatorLeft}") shows the key the player has bound to it, so a hint never tells the player to
/// press a key they have moved elsewhere. Written again only when the bindings change.
/// </summary>
public sealed class BoundKeysText : Script
{
    private string _template = "";
    private int _version = -1;

    public string Template { get => _template; set { _template = value; _version = -1; } }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_version == Engine.Bindings.Version) return;
        if (GetComponent<UiText>() is not { } text) return;
        _version = Engine.Bindings.Version;
        text.text = Fill(_template, Engine.Bindings);
    }

    /// <summary>The template with every known "{Action}" replaced by its key cap; unknown names stay as written.</summary>
    public static string Fill(string template, KeyBindings bindings)
    {
        var sb = new System.Text.StringBuilder(template.Length);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var name = template.AsSpan(open + 1, close - open - 1);
            if (Enum.TryParse<ControlAction>(name, out var action)) sb.Append(bindings.Caption(action));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }
}

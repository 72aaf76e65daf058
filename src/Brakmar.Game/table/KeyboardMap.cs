using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.UI;

namespace Brakmar.Game.Table;

/// <summary>
/// Keys that press the scene's buttons. A key does exactly what a click on its button does: nothing while the
/// button is hidden, not interactable or covered by something else. While a popup is on screen it covers the
/// scene, so no key reaches the scene: the popup's own keys (Escape closes it) are the popup layer's.
/// </summary>
public class KeyboardMap : Component
{
    public const string SPACE = "Space", ESCAPE = "Escape", UP = "Up", DOWN = "Down", BET = "B", PAYTABLE = "P", SHOP = "S";

    readonly List<(string Key, Func<Button?> Target)> _bindings = new();

    /// <summary>Binds a key to whatever button <paramref name="target"/> names when the key is pressed.</summary>
    public KeyboardMap Bind(string key, Func<Button?> target)
    {
        _bindings.Add((key, target));
        return this;
    }

    /// <summary>The keys bound, in order (tests, help texts).</summary>
    public IEnumerable<string> Keys => _bindings.Select(b => b.Key).Distinct();

    protected override void Update()
    {
        var input = Engine.Input;
        if (PopupShown()) return;
        foreach (var (key, target) in _bindings)
        {
            if (!input.WasKeyPressed(key)) continue;
            if (Press(target())) return;
        }
    }

    bool PopupShown() => Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>()?.CurrentPopup is not null;

    /// <summary>Clicks the button where it is drawn, if a click there would reach it.</summary>
    public static bool Press(Button? button) => KeyPress.Click(button);
}

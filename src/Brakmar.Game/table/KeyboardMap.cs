using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.UI;

namespace Brakmar.Game.Table;

/// <summary>
/// Keys that press the scene's buttons. A key does exactly what a click on its button does: nothing while the
/// button is hidden, not interactable or covered by something else. While a popup is on screen it covers the
/// scene, so no key reaches the scene: the popup's own keys (Escape closes it) are the popup layer's. Several
/// bindings of one key are tried in order and the first button that takes the click gets it (Space plays, stands
/// in advances and collects a gamble). A binding with a plate puts the key's plate on its button once the button
/// exists; the plate shows while the button takes clicks.
/// </summary>
public class KeyboardMap : Component
{
    public const string SPACE = "Space", ESCAPE = "Escape", UP = "Up", DOWN = "Down", BET = "B", PAYTABLE = "P", SHOP = "S";

    sealed class Binding(string key, Func<Button?> target, Vector2? plateAt, bool plateOnly = false, Func<bool>? plateWhen = null)
    {
        public readonly string Key = key;
        public readonly Func<Button?> Target = target;
        public readonly Vector2? PlateAt = plateAt;
        public readonly Func<bool>? PlateWhen = plateWhen;
        public readonly bool PlateOnly = plateOnly;
        public Button? Plated;
    }

    readonly List<Binding> _bindings = new();
    bool _allPlated;

    /// <summary>
    /// Binds a key to whatever button <paramref name="target"/> names when the key is pressed; with
    /// <paramref name="plateAt"/> the button carries the key's plate there (in the button's own units), shown while
    /// the button takes clicks and <paramref name="plateWhen"/> holds.
    /// </summary>
    public KeyboardMap Bind(string key, Func<Button?> target, Vector2? plateAt = null, Func<bool>? plateWhen = null)
    {
        _bindings.Add(new Binding(key, target, plateAt, plateWhen: plateWhen));
        return this;
    }

    /// <summary>
    /// Puts <paramref name="key"/>'s plate on a button that a binding reaches another way (the bet key presses the
    /// bet button in view, whichever of the two it is).
    /// </summary>
    public KeyboardMap Plate(string key, Func<Button?> target, Vector2 at, Func<bool>? when = null)
    {
        _bindings.Add(new Binding(key, target, at, plateOnly: true, plateWhen: when));
        return this;
    }

    /// <summary>The keys bound, in order (tests, help texts).</summary>
    public IEnumerable<string> Keys => _bindings.Select(b => b.Key).Distinct();

    protected override void Update()
    {
        var input = Engine.Input;
        if (PopupShown()) return;
        foreach (var b in _bindings)
        {
            if (b.PlateOnly || !input.WasKeyPressed(b.Key)) continue;
            if (Press(b.Target())) return;
        }
    }

    protected override void LateUpdate()
    {
        if (_allPlated) return;
        // Controllers build some buttons when they start; a plate goes on as soon as its button is there.
        bool all = true;
        foreach (var b in _bindings)
        {
            if (b.PlateAt is not { } at || b.Plated is not null) continue;
            if (b.Target() is { IsDestroyed: false } button)
            {
                var plate = UiKit.KeyCap(button.Transform, b.Key, at);
                if (b.PlateWhen is not null && plate.GetComponent<KeyBadge>() is { } badge) badge.When = b.PlateWhen;
                b.Plated = button;
            }
            else all = false;
        }
        _allPlated = all;
    }

    bool PopupShown() => Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>()?.CurrentPopup is not null;

    /// <summary>Clicks the button where it is drawn, if a click there would reach it.</summary>
    public static bool Press(Button? button) => KeyPress.Click(button);
}

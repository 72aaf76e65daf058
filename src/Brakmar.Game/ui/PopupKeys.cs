using Brakmar.Engine;
using Brakmar.Game.Minigames;

namespace Brakmar.Game.UI;

/// <summary>
/// Keys for the buttons of the popup on screen, one rule for every popup and every scene. Space (or Enter) presses
/// the popup's main button, Escape its close or back button, and 1 to 6 the menu's entries in screen order. A key
/// presses its button as a click at the button's centre would, so it is ignored whenever the click would be
/// (while the popup slides in, after another of its buttons acted, on a hidden entry).
/// </summary>
public class PopupKeys : Component
{
    public const string SPACE = KeyPress.SPACE, ENTER = KeyPress.ENTER, ESCAPE = "Escape", LEFT = "Left", RIGHT = "Right";

    /// <summary>Which key presses which button, by the button's name in the popup templates.</summary>
    public static readonly IReadOnlyList<(string Button, string Key)> Buttons =
    [
        ("BtnAccept", SPACE),   // ACEPTAR or RECARGAR: the error, purchase and connection popups
        ("BtnUpdate", SPACE),   // ACEPTAR: update
        ("BtnShop", SPACE),     // COMPRAR: not enough coins
        ("BtnCollect", SPACE),  // RECOGER / ACEPTAR: daily bonus, free coins
        ("BtnNext", SPACE),     // SIGUIENTE / ENTENDIDO: help
        ("BtnNext", RIGHT),
        ("BtnPrev", LEFT),      // ANTERIOR: help
        ("BtnClose", ESCAPE),   // VOLVER: not enough coins
        ("CloseButton", ESCAPE), // the corner cross: menu, help
    ];

    /// <summary>Popups whose only button just closes them: Escape presses it as well.</summary>
    public static readonly IReadOnlySet<string> AcceptCloses = new HashSet<string> { PopupCatalog.PURCHASE_SUCCEED, PopupCatalog.PURCHASE_ERROR };

    private PopupManager? _popups;

    protected override void Awake() => _popups = GetComponent<PopupManager>();

    protected override void Update()
    {
        if (_popups?.CurrentPopup is not { } popup) return;
        var input = Engine.Input;
        foreach (var (name, key) in Buttons)
            if (Pressed(key) && Find(popup, name) is { } button && KeyPress.Click(button)) return;
        if (input.WasKeyPressed(ESCAPE) && _popups.CurrentPopupName is { } shown && AcceptCloses.Contains(shown)
            && KeyPress.Click(Find(popup, "BtnAccept"))) return;
        if (_popups.CurrentPopupName == PopupCatalog.MENU) PressMenuEntry(popup);
    }

    /// <summary>Enter does what Space does, as it did before Space took the main button everywhere.</summary>
    bool Pressed(string key) => Engine.Input.WasKeyPressed(key) || (key == SPACE && Engine.Input.WasKeyPressed(ENTER));

    /// <summary>The key whose plate a popup button carries (its name in <see cref="Buttons"/>), or null.</summary>
    public static string? KeyOf(string button) => Buttons.FirstOrDefault(b => b.Button == button).Key;

    /// <summary>The n-th key presses the n-th entry shown (the shop entry is hidden on the home screen).</summary>
    private void PressMenuEntry(GameObject menu)
    {
        int n = 0;
        foreach (var entry in MenuEntries(menu))
            if (Engine.Input.WasKeyPressed(KeyPress.Digit(++n))) { KeyPress.Click(entry); return; }
    }

    /// <summary>The menu's entries shown, in screen order.</summary>
    public static IEnumerable<Button> MenuEntries(GameObject menu)
    {
        if (menu.Transform.ChildCount < 3) yield break;
        foreach (var child in menu.Transform.GetChild(2).Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<Button>() is { } b) yield return b;
    }

    private static Button? Find(GameObject popup, string name)
    {
        foreach (var b in popup.GetComponentsInChildren<Button>())
            if (b.GameObject.Name == name) return b;
        return null;
    }
}

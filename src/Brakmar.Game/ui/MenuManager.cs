using Brakmar.Engine;

namespace Brakmar.Game.UI;

/// <summary>Fills the version texts of the menu popup (the game's version, the player's code and the server's version)
/// and numbers the entries' key badges.</summary>
public class MenuManager : Component
{
    internal Label? _buildVersionTMP, _playerIdTMP, _apiVersionTMP;

    protected override void Start()
    {
        if (Transform.ChildCount < 2) return;
        var texts = Transform.GetChild(1);
        _buildVersionTMP = texts.ChildCount > 0 ? texts.GetChild(0).GetComponent<Label>() : null;
        _playerIdTMP = texts.ChildCount > 1 ? texts.GetChild(1).GetComponent<Label>() : null;
        _apiVersionTMP = texts.ChildCount > 2 ? texts.GetChild(2).GetComponent<Label>() : null;
        var settings = GameManager.Instance.gameConfiguration.settings;
        if (_buildVersionTMP is not null) _buildVersionTMP.Text = Engine.Platform.AppVersion;
        if (_playerIdTMP is not null) _playerIdTMP.Text = "ID de Jugador: " + (settings?.user?.code ?? "");
        if (_apiVersionTMP is not null) _apiVersionTMP.Text = settings?.buildVersion ?? "";
        // Entries may have been hidden (no shop from the home screen, no address configured): close the gap,
        // and pack them closer when more than six are shown.
        if (Transform.ChildComponent<GridLayout>(2) is { } grid)
        {
            int shown = PopupKeys.MenuEntries(GameObject).Count();
            if (shown > 6)
            {
                // Nine entries (every address configured, at the table) need a step below 106 to stay in the panel.
                float step = MathF.Min(106, (grid.Transform.Size.Y + 10) / shown);
                grid.CellSize = grid.CellSize with { Y = step - 10 };
                grid.Spacing = grid.Spacing with { Y = 10 };
            }
            grid.Arrange();
        }
        // The digit keys count the entries shown.
        int n = 0;
        foreach (var entry in PopupKeys.MenuEntries(GameObject))
            if (entry.Transform.Find("Key/Text")?.GetComponent<Label>() is { } key) key.Text = (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

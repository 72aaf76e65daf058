using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.UI;

/// <summary>
/// ÚLTIMAS JUGADAS: the player's last plays as the server recorded them, eight to a page, and the window of the
/// selected one painted with the game's own figures, its prize lines lit. A row is selected by a click or by its
/// digit, Up and Down move the selection, the arrows' buttons (Left, Right) turn the pages.
/// </summary>
public class HistoryManager : Component
{
    public const int RowsPerPage = 8;
    /// <summary>The pages' keys, by the engine's names (the caps print them as the keyboard does).</summary>
    public const string PREVIOUS_KEY = "Left", NEXT_KEY = "Right";
    public static readonly Color RowColor = new(0.12f, 0.07f, 0.2f, 0.9f);
    public static readonly Color SelectedColor = new(0.55f, 0.38f, 0.08f, 0.95f);

    HistoryEntry[] _plays = [];
    int _selected;
    PopupManager? _popups;
    Transform? _buttons, _header, _detail;
    Button? _prev, _next;
    readonly Button?[] _rows = new Button?[RowsPerPage];

    public int Selected => _selected;
    public int Page => _selected / RowsPerPage;
    public IReadOnlyList<HistoryEntry> Plays => _plays;

    protected override void Start()
    {
        _popups = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
        _plays = GameManager.Instance.gameStatus.lastPlays?.plays ?? [];
        _buttons = Transform.Find("Buttons");
        _header = Transform.Find("Header");
        _detail = Transform.Find("Detail");
        _prev = _buttons?.Find("Prev")?.GetComponent<Button>();
        _next = _buttons?.Find("Next")?.GetComponent<Button>();
        _prev?.OnClick.AddListener(() => { if (TakesClicks) Select((Page - 1) * RowsPerPage); });
        _next?.OnClick.AddListener(() => { if (TakesClicks) Select((Page + 1) * RowsPerPage); });
        for (int k = 0; k < RowsPerPage; k++)
        {
            int row = k;
            _rows[k] = _buttons?.Find("Row" + k)?.GetComponent<Button>();
            _rows[k]?.OnClick.AddListener(() => { if (TakesClicks) Select(Page * RowsPerPage + row); });
        }
        if (Transform.ChildCount > 1 && Transform.GetChild(1).ChildCount > 1 && Transform.GetChild(1).GetChild(1).GetComponent<Label>() is { } message)
            message.Text = _plays.Length == 0 ? "Todavía no hay jugadas guardadas. ¡Juega una y aparecerá aquí!" : "";
        Select(0);
    }

    // Not while the popup slides in or out.
    bool TakesClicks => _popups is null || (_popups.PopupDeployed && !_popups.DeployingPopup);

    protected override void Update()
    {
        var input = Engine.Input;
        for (int k = 0; k < RowsPerPage; k++)
            if (input.WasKeyPressed(KeyPress.Digit(k + 1)) && KeyPress.Click(_rows[k])) return;
        if (input.WasKeyPressed(PREVIOUS_KEY) && KeyPress.Click(_prev)) return;
        if (input.WasKeyPressed(NEXT_KEY) && KeyPress.Click(_next)) return;
        if (!TakesClicks) return;
        if (input.WasKeyPressed(KeyboardMap.UP)) Select(_selected - 1);
        else if (input.WasKeyPressed(KeyboardMap.DOWN)) Select(_selected + 1);
    }

    /// <summary>Selects a play (clamped to the list) and shows its page and its window.</summary>
    public void Select(int index)
    {
        _selected = _plays.Length == 0 ? 0 : Math.Clamp(index, 0, _plays.Length - 1);
        int first = Page * RowsPerPage;
        for (int k = 0; k < RowsPerPage; k++)
        {
            var row = _rows[k];
            if (row is null) continue;
            int i = first + k;
            row.GameObject.SetActive(i < _plays.Length);
            if (i >= _plays.Length) continue;
            var p = _plays[i];
            SetText(row.Transform, "Time", TimeOf(p));
            SetText(row.Transform, "Bet", NumberText.Grouped(p.bet));
            SetText(row.Transform, "Prize", p.prize > 0 ? NumberText.Grouped(p.prize) : p.prizeBonos >= Constants.BONO_UNITS ? Bonos(p.prizeBonos) : "-");
            SetText(row.Transform, "Game", GameName(p));
            if (row.GetComponent<Image>() is { } back) back.Color = i == _selected ? SelectedColor : RowColor;
        }
        int pages = Math.Max(1, (_plays.Length + RowsPerPage - 1) / RowsPerPage);
        if (_prev is not null) _prev.Interactable = Page > 0;
        if (_next is not null) _next.Interactable = Page < pages - 1;
        if (_header is not null) SetText(_header, "Page", _plays.Length == 0 ? "" : $"PÁGINA {Page + 1} DE {pages}");
        ShowDetail(_plays.Length == 0 ? null : _plays[_selected]);
    }

    void ShowDetail(HistoryEntry? p)
    {
        if (_detail is null) return;
        var window = _detail.Find("Window");
        var cells = Window.Cells(p);
        window?.GameObject.SetActive(cells is not null);
        if (window is not null && cells is not null)
            for (int n = 0; n < 9; n++)
                if (window.Find("Cell" + n)?.GetComponent<Image>() is { } img) Paint(img, cells[n], p!.grid!.Length == 9);
        SetText(_detail, "Name", p is null ? "" : cells is null ? GameName(p) : "");
        SetText(_detail, "Line0", p is null ? "" : $"{GameName(p)} · {DayOf(p)} {TimeOf(p)}");
        SetText(_detail, "Line1", p is null ? "" : $"Apuesta {NumberText.Grouped(p.bet)} · Jugado {Spent(p)} · Premio {Won(p)}");
        SetText(_detail, "Line2", p is null ? "" : $"Después: {NumberText.Grouped(p.credits)} monedas, {GameState.BonosFromUnits(p.bonos)} bonos"
                                                  + (ChoiceText(p.choice) is { Length: > 0 } c ? " · " + c : ""));
    }

    void Paint(Image img, (int Figure, bool Lit) cell, bool top)
    {
        var images = GameManager.Instance.imageManager;
        var table = top ? images?.dictTopFigureAssets : images?.dictFigureAssets;
        if (images is null || table is null || !table.TryGetValue(cell.Figure, out var figure))
        {
            img.Enabled = false;
            return;
        }
        img.Sprite = images.GetFigureSpriteByName(cell.Lit ? figure.ImageShinning : figure.ImageNormal);
        img.Color = Color.White;
        img.Enabled = img.Sprite is not null;
    }

    /// <summary>The three rows a player sees of a play's window, and which of their figures a prize line lights.</summary>
    public static class Window
    {
        /// <summary>Nine cells (reel r, row i at 3r + i), or null for a step that showed no window.</summary>
        public static (int Figure, bool Lit)[]? Cells(HistoryEntry? p)
        {
            if (p?.grid is not { } grid) return null;
            // The bottom window keeps four figures a reel (the paying row is the third); the taller one of the
            // advances eight, the window in its last four. The top game's is three by three.
            int perReel = grid.Length switch { 12 => 4, 24 => 8, 9 => 3, _ => 0 };
            if (perReel == 0) return null;
            int skip = perReel - 3;
            var lit = new HashSet<int>(p.lines?.SelectMany(l => l.sequence ?? []) ?? []);
            var cells = new (int, bool)[9];
            for (int r = 0; r < 3; r++)
                for (int i = 0; i < 3; i++)
                    cells[3 * r + i] = (grid[perReel * r + skip + i], lit.Contains(3 * r + i));
            return cells;
        }
    }

    static void SetText(Transform parent, string name, string text)
    {
        if (parent.Find(name)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    static DateTimeOffset? When(HistoryEntry p) =>
        DateTimeOffset.TryParse(p.at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t.ToLocalTime() : null;

    static string TimeOf(HistoryEntry p) => When(p)?.ToString("HH:mm:ss", CultureInfo.InvariantCulture) ?? "";
    static string DayOf(HistoryEntry p) => When(p)?.ToString("dd/MM", CultureInfo.InvariantCulture) ?? "";

    static string Bonos(long units) => GameState.BonosFromUnits(units) + (GameState.BonosFromUnits(units) == 1 ? " bono" : " bonos");

    static string Spent(HistoryEntry p) =>
        p.stake == 0 && p.stakeBonos == 0 ? "0"
        : NumberText.Grouped(p.stake) + (p.stakeBonos >= Constants.BONO_UNITS ? " + " + Bonos(p.stakeBonos) : "");

    static string Won(HistoryEntry p) =>
        p.prizeBonos >= Constants.BONO_UNITS
            ? (p.prize > 0 ? NumberText.Grouped(p.prize) + " + " : "") + Bonos(p.prizeBonos)
            : NumberText.Grouped(p.prize);

    /// <summary>What a play was, in the game's words: the feature or minigame it met, or which reels it played.</summary>
    public static string GameName(HistoryEntry p) => p.feature switch
    {
        "advances" => "AVANCES",
        "retentions" => "RETENCIONES",
        "doubleOrBonus" => "DOBLA O BONOS",
        "upOrBonus" => "SUBE O BONOS",
        Constants.KRAKEN_MINIGAME_ID => "KRAKEN",
        Constants.MAP_MINIGAME_ID => "MAPA",
        Constants.LOOT_MINIGAME_ID => "SAQUEO",
        Constants.ABORDAJE_BOT_MINIGAME_ID or Constants.ABORDAJE_TOP_MINIGAME_ID => "AL ABORDAJE",
        _ => p.kind is "top" or "topTrap" ? "ARRIBA" : "ABAJO",
    };

    /// <summary>The player's choice of a step, in Spanish ("cobró", "arriesgó", "retuvo 1 y 3" …); empty for a plain play.</summary>
    public static string ChoiceText(string? choice)
    {
        if (string.IsNullOrEmpty(choice)) return "";
        var space = choice.IndexOf(' ');
        var (word, rest) = space < 0 ? (choice, "") : (choice[..space], choice[(space + 1)..]);
        return word switch
        {
            "keep" => "cobró",
            "risk" => "arriesgó",
            "boarding" => "eligió el abordaje",
            "minigames" => "eligió los minijuegos",
            "holds" => Reels(rest) is { Length: > 0 } held ? "retuvo " + held : "no retuvo",
            "advances" => "avanzó " + rest.Replace(",", ", "),
            "picks" => "abrió " + rest,
            "figure" or "slot" => (word == "figure" ? "tomó la figura " : "cayó en la casilla ") + Next(rest),
            "trap" => "jugada trucada " + rest,
            _ => choice,
        };
    }

    static string Reels(string flags)
    {
        var held = flags.Split(',').Select((f, i) => (f.Trim(), i + 1)).Where(x => x.Item1 == "1").Select(x => x.Item2.ToString(CultureInfo.InvariantCulture)).ToList();
        return held.Count switch { 0 => "", 1 => "el rodillo " + held[0], _ => "los rodillos " + string.Join(" y ", held) };
    }

    static string Next(string n) => int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? (v + 1).ToString(CultureInfo.InvariantCulture) : n;
}

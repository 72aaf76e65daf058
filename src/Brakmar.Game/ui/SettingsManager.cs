using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>
/// The AJUSTES popup: each row shows one of the player's settings and changes it by a click or by the key on its
/// cap. A change is heard or seen at once (the engine gets it) and saved at once. F11 is the window's own key
/// for full screen, so the popup only shows what it did.
/// </summary>
public class SettingsManager : Component
{
    public sealed record Row(string Name, string Caption, bool Volume, string[] Keys);

    public const string FULL_SCREEN_KEY = "F11";

    public static readonly IReadOnlyList<Row> Rows =
    [
        new("Master", "VOLUMEN GENERAL", true, ["1", "2"]),
        new("Music", "MÚSICA", true, ["3", "4"]),
        new("Effects", "EFECTOS", true, ["5", "6"]),
        new("Mute", "SILENCIO", false, [SettingsKeys.MUTE]),
        new("Background", "SILENCIO EN SEGUNDO PLANO", false, ["7"]),
        new("FullScreen", "PANTALLA COMPLETA", false, [FULL_SCREEN_KEY]),
        new("Flashing", "REDUCIR DESTELLOS", false, ["8"]),
    ];

    readonly List<(string Key, Button Button)> _keys = new();
    PopupManager? _popups;

    PlayerSettings Settings => PlayerSettings.For(Engine);

    protected override void Start()
    {
        _popups = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
        var rows = Transform.Find("Rows");
        if (rows is null) return;
        foreach (var row in Rows)
        {
            var t = rows.Find(row.Name);
            if (t is null) continue;
            if (row.Volume)
            {
                Bind(t, "Minus", row.Keys[0], () => ChangeVolume(row.Name, -1));
                Bind(t, "Plus", row.Keys[1], () => ChangeVolume(row.Name, +1));
            }
            else Bind(t, "Toggle", row.Keys[0], () => Toggle(row.Name));
        }
        Refresh();
    }

    void Bind(Transform row, string name, string key, Action change)
    {
        if (row.Find(name)?.GetComponent<Button>() is not { } button) return;
        button.OnClick.AddListener(() =>
        {
            if (!TakesClicks) return;
            change();
            var s = Settings;
            s.Apply(Engine);
            s.Save(Engine.Log);
            Refresh();
        });
        if (key != FULL_SCREEN_KEY) _keys.Add((key, button));
    }

    // Not while the popup slides in or out.
    bool TakesClicks => _popups is null || (_popups.PopupDeployed && !_popups.DeployingPopup);

    protected override void Update()
    {
        // F11 goes straight to the window: what it did shows here and is kept.
        if (Settings.FullScreen != Engine.Screen.FullScreen)
        {
            Settings.FullScreen = Engine.Screen.FullScreen;
            Refresh();
        }
        foreach (var (key, button) in _keys)
            if (Engine.Input.WasKeyPressed(key) && KeyPress.Click(button)) return;
    }

    void ChangeVolume(string row, int direction)
    {
        var s = Settings;
        switch (row)
        {
            case "Master": s.MasterVolume = PlayerSettings.Step(s.MasterVolume, direction); break;
            case "Music": s.MusicVolume = PlayerSettings.Step(s.MusicVolume, direction); break;
            case "Effects": s.EffectsVolume = PlayerSettings.Step(s.EffectsVolume, direction); break;
        }
    }

    void Toggle(string row)
    {
        var s = Settings;
        switch (row)
        {
            case "Mute": s.Muted = !s.Muted; break;
            case "Background": s.MuteInBackground = !s.MuteInBackground; break;
            case "FullScreen": s.FullScreen = !Engine.Screen.FullScreen; break;
            case "Flashing": s.ReduceFlashing = !s.ReduceFlashing; break;
        }
    }

    /// <summary>Writes every row's value: percents, SÍ or NO.</summary>
    public void Refresh()
    {
        var rows = Transform.Find("Rows");
        if (rows is null) return;
        var s = Settings;
        foreach (var row in Rows)
        {
            string text = row.Name switch
            {
                "Master" => Percent(s.MasterVolume),
                "Music" => Percent(s.MusicVolume),
                "Effects" => Percent(s.EffectsVolume),
                "Mute" => YesNo(s.Muted),
                "Background" => YesNo(s.MuteInBackground),
                "FullScreen" => YesNo(s.FullScreen),
                _ => YesNo(s.ReduceFlashing),
            };
            var label = rows.Find(row.Name + (row.Volume ? "/Value" : "/Toggle/Caption"))?.GetComponent<Label>();
            if (label is not null) label.Text = text;
        }
    }

    static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
    static string YesNo(bool on) => on ? "SÍ" : "NO";
}

/// <summary>
/// Keys the player has in every scene, on the popup layer: M switches the sound off and on (the AJUSTES popup's
/// own row takes M while it is open) and A opens AJUSTES wherever the menu could open.
/// </summary>
public class SettingsKeys : Component
{
    public const string MUTE = "M", SETTINGS = "A";

    protected override void Update()
    {
        var input = Engine.Input;
        var popups = GetComponent<PopupManager>();
        bool settingsShown = popups?.CurrentPopupName == PopupCatalog.SETTINGS && popups.CurrentPopup is not null;
        if (input.WasKeyPressed(MUTE) && !settingsShown)
        {
            var s = PlayerSettings.For(Engine);
            s.Muted = !s.Muted;
            s.Apply(Engine);
            s.Save(Engine.Log);
        }
        if (input.WasKeyPressed(SETTINGS) && popups?.CurrentPopup is null)
            Engine.MainCamera?.GameObject.GetComponent<ButtonsManager>()?.DisplaySettings();
    }
}

/// <summary>The page popup: the title and text of the page its name asks for, from the game's own files.</summary>
public class PageManager : Component
{
    /// <summary>Popup name → title and text resource.</summary>
    public static readonly IReadOnlyDictionary<string, (string Title, string Resource)> Pages = new Dictionary<string, (string, string)>
    {
        [PopupCatalog.TERMS] = ("TÉRMINOS DE USO", "Files/TerminosDeUso"),
        [PopupCatalog.PRIVACY] = ("PRIVACIDAD", "Files/Privacidad"),
    };

    /// <summary>The popup that tells the player where the last run's crash report is.</summary>
    public static string CrashNotice(ClientServices services, string reportPath)
    {
        services.LastCrashReport = reportPath;
        return PopupCatalog.CRASH_REPORT;
    }

    protected override void Start()
    {
        var name = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>()?.CurrentPopupName;
        if (name is null || Transform.ChildCount < 2) return;
        string title, text;
        if (name == PopupCatalog.CRASH_REPORT)
        {
            title = "INFORME DE ERROR";
            text = "La última vez el juego se cerró por un error inesperado. Hemos guardado un informe en:\n\n"
                   + ClientServices.Of(Engine).LastCrashReport + "\n\nSi nos escribes, adjúntalo: nos ayuda a arreglarlo.";
        }
        else if (Pages.TryGetValue(name, out var page))
        {
            title = page.Title;
            text = Engine.Assets.Text(page.Resource)?.Text.Replace("\r\n", "\n").Trim() ?? "";
        }
        else return;
        var texts = Transform.GetChild(1);
        if (texts.GetChild(0).GetComponent<Label>() is { } t) t.Text = title;
        if (texts.ChildCount > 1 && texts.GetChild(1).GetComponent<Label>() is { } body) body.Text = text;
    }
}

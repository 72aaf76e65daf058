using System.Collections;
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>
/// The session clock at the table: once the player has played <see cref="ClientServices.SessionReminderInterval"/> in this session (and again
/// every interval after), at the next moment the table is idle it asks the server what this session staked and won
/// and shows the reminder. A session starts when the table first opens after the game (re)loaded, as the server's
/// does with the game's first status.
/// </summary>
public class SessionClock : Component
{
    static TimeSpan Interval => ClientServices.Current.SessionReminderInterval;

    bool _asking;

    static GameState State => GameManager.Instance.gameStatus;

    /// <summary>Seconds played in this session, on the engine's clock.</summary>
    public static double PlayedSeconds => State.sessionStartedAt is { } s ? Brakmar.Engine.Time.UnscaledNow - s : 0;

    protected override void Start()
    {
        var state = State;
        if (state.sessionStartedAt is null)
        {
            state.sessionStartedAt = Brakmar.Engine.Time.UnscaledNow;
            state.nextReminderAt = state.sessionStartedAt.Value + Interval.TotalSeconds;
        }
    }

    /// <summary>The next reminder comes one interval after the player chose to go on.</summary>
    public static void Continued() => State.nextReminderAt = Brakmar.Engine.Time.UnscaledNow + Interval.TotalSeconds;

    protected override void Update()
    {
        if (_asking || Interval <= TimeSpan.Zero || Brakmar.Engine.Time.UnscaledNow < State.nextReminderAt) return;
        var hud = GetComponent<ButtonsManager>();
        var gm = GameManager.Instance;
        if (hud is null || hud.IsBusy || !gm.apiManager.CanSendToServer || !gm.gameStatus.HasConnection) return;
        StartRoutine(Ask(hud, gm));
    }

    IEnumerator Ask(ButtonsManager hud, GameManager gm)
    {
        _asking = true;
        var state = gm.gameStatus;
        // The table takes no play while the question is out: it would take the request's place.
        state.ActivateGameInProcess();
        state.lastPlays = null;
        yield return gm.apiManager.SendToServer(APICommands.PrepareGetHistory(session: true), APICommands.KIND_HISTORY);
        state.DisableGameInProcess();
        // Asked or not, the next one waits a whole interval (a failed question already showed its popup).
        Continued();
        if (state.lastPlays?.session is not null) hud.DisplayPopup(PopupCatalog.SESSION_REMINDER);
        _asking = false;
    }
}

/// <summary>
/// The session reminder: how long this session has lasted, what it staked and won, and the choice to go on
/// (SEGUIR JUGANDO, Space) or to leave the game (SALIR, Escape).
/// </summary>
public class SessionReminder : Component
{
    PopupManager? _popups;
    Button? _continue, _leave;

    protected override void Start()
    {
        _popups = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
        var buttons = Transform.Find("Buttons");
        _continue = buttons?.Find("BtnContinue")?.GetComponent<Button>();
        _leave = buttons?.Find("BtnLeave")?.GetComponent<Button>();
        _continue?.OnClick.AddListener(() => Act(leave: false));
        _leave?.OnClick.AddListener(() => Act(leave: true));
        if (Transform.ChildCount > 1 && Transform.GetChild(1).ChildCount > 1 && Transform.GetChild(1).GetChild(1).GetComponent<Label>() is { } message)
            message.Text = Text(SessionClock.PlayedSeconds, GameManager.Instance.gameStatus.lastPlays?.session);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if ((input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER)) && KeyPress.Click(_continue)) return;
        if (input.WasKeyPressed(PopupKeys.ESCAPE)) KeyPress.Click(_leave);
    }

    void Act(bool leave)
    {
        var popups = _popups;
        if (popups is not null && (popups.DeployingPopup || !popups.TryAct(GameObject))) return;
        if (leave)
        {
            Zor_Debug.Log("Session reminder: the player leaves");
            Engine.Quit();
            return;
        }
        SessionClock.Continued();
        popups?.ClosePopup();
    }

    /// <summary>"Llevas 1 h 05 min jugando." and what the session staked and won, in coins.</summary>
    public static string Text(double playedSeconds, Brakmar.Protocol.PlaySession? session)
    {
        var minutes = (long)Math.Max(0, playedSeconds / 60);
        var played = minutes >= 60 ? string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", minutes / 60, minutes % 60)
            : minutes >= 1 ? string.Format(CultureInfo.InvariantCulture, "{0} min", minutes)
            : "menos de un minuto";
        var text = $"Llevas {played} jugando.";
        if (session is not null)
            text += $"\nEn esta sesión has apostado {NumberText.Grouped(session.staked)} monedas y has ganado {NumberText.Grouped(session.won)}.";
        return text + "\n\nLas monedas no tienen valor monetario.";
    }
}

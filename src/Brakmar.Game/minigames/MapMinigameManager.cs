/*
 * Drives a bonus round in which the server decides each result and the client shows it. Start
 * launches StartMinigame, which builds the board, reads the revealed turns and then opens the game
 * or finishes a restored one. A touch runs OnMonumentSelection: it blocks input, asks for the next
 * turn, reads it with ReadTurns and applies it to accumulatedPrize. gameBlocked guards touches and
 * also ends the two blinking loops, while selectedTurnsCount ties the board to the turns list. A
 * stop, the collect button or a full board leads to FinishMinigame, which reports, counts the
 * prize and loads Main.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The Map minigame, on the scene's main canvas: nine monuments blink on an island; each touch asks the server to
/// reveal its next turn, whatever monument is touched, while the monument flickers: a prize adds to the accumulator
/// until the stop (plain, doubling or halving) ends the game and the untouched monuments show what was missed (the
/// stop's reply brings them). The collect button ends it early. The monuments and the accumulator come from the
/// templates <c>MapScene</c> registers.
/// </summary>
public class MapMinigameManager : Component, IAutoplayStep
{
    IMinigamePlayer? MinigamePlayer => ClientServices.Of(Engine).MinigamePlayer;

    public const int MONUMENTS = 9;
    public const string COLLECT = "mapa-bt-recoger";
    public const string COLLECT_LIGHT = "mapa-bt-recoger-light";

    /// <summary>A monument: its name (also its object's and its sprites' stem) and its lit and resting places.</summary>
    public sealed class Figure(string name, Vector2 blink, Vector2 off)
    {
        public string name = name;
        /// <summary>
        /// True once touched or restored; such a monument is left out of the blinking and of the
        /// missed values.
        /// </summary>
        public bool selected;
        public Vector2 blink_position = blink;
        public Vector2 off_position = off;
    }

    internal Canvas? mainCanvas;
    internal Canvas? canvasTop, finalPrizeCanvas;
    internal Camera? secondCamera, camera;
    internal Image? cartelImg;
    internal ButtonsManager? buttonsManager;
    internal MinigameManager? minigameManager;
    internal WoodPieceAnimation? transitionAnimation;
    internal MarqueeManager? marqueeManager;
    internal Label? tmpBank, tmpLoot, tmpBonos;
    internal GameObject? monumentsContainer, accumulatorContainer;
    internal Image[] monumentsImg = [];
    internal Button[] monumentsBtn = [];
    internal Label[] monumentsValueON = [], monumentsValueOFF = [];
    internal Label? accumulatorValue, accumulatorMultiplier;
    internal Button? accumulatorBtn;
    internal Image? accumulatorBtnImg;
    internal List<AudioSource> @as = [];
    /// <summary>
    /// Seconds each look is held, not a rate: at 0.5 a full cycle of lit and normal takes one
    /// second.
    /// </summary>
    public float flickerFrequency = 0.5f;
    /// <summary>
    /// Turns already shown on the board, and so also the index of the next one: with 3 shown, the
    /// next touch reads turns[3].
    /// </summary>
    internal int selectedTurnsCount;
    /// <summary>
    /// A whole number, so a halving stop drops the odd unit: 1501 becomes 750.
    /// </summary>
    internal long accumulatedPrize;
    /// <summary>
    /// Index of the first turn whose type is above 0, or -1 while no stop has been revealed.
    /// </summary>
    internal int stopTurn;
    internal long maxPrize;
    /// <summary>
    /// Compared with a single prize in OnMonumentSelection and with the accumulator in
    /// PlaySelectionSong. It chooses sounds and does not change amounts.
    /// </summary>
    internal long threshold;
    internal bool isShinning;
    /// <summary>
    /// True at first, so touches are refused until StartMinigame has the board ready, and true
    /// again from a touch until its prize has been added.
    /// </summary>
    internal bool gameBlocked = true;
    internal bool accumulatorIsDeployed;
    Routine? _monumentsBlink, _collectBlink, _accumulatorFlicker;
    /// <summary>
    /// Index i must mean the same monument here as in monumentsImg, monumentsBtn and the value
    /// labels, so the template's children have to follow the order of Figures.
    /// </summary>
    internal List<Figure> figuresList = [];
    internal MapTurn[] turns = [];
    bool _ended;

    /// <summary>
    /// Has to stand above KeyOrder, because static fields are initialised in the order they are
    /// written and KeyOrder is computed from these resting places. It comes out as 2, 8, 4, 6, 5,
    /// 7, 0, 1, 3, so key 1 is mapa-caseta and key 9 is mapa-cuerno.
    /// </summary>
    public static readonly (string Name, Vector2 Blink, Vector2 Off)[] Figures =
    [
        ("mapa-almacen", new(-334.7f, -320), new(-334.7f, -320)),
        ("mapa-arboles", new(323, -295.6f), new(306.3f, -316.2f)),
        ("mapa-caseta", new(-447.1f, 416.91f), new(-432.1f, 393.2f)),
        ("mapa-cuerno", new(-34.3f, -450.3f), new(-34.3f, -450.3f)),
        ("mapa-drakkar", new(241.5f, 329.7f), new(243, 330.9f)),
        ("mapa-estatuas", new(-24.6f, -53.6f), new(-23, -52)),
        ("mapa-hacha", new(-219, 184.9f), new(-217.8f, 183.3f)),
        ("mapa-iglesia", new(327.5f, 12.8f), new(310.6f, 10.2f)),
        ("mapa-puente", new(-57.8f, 443.7f), new(-57, 445)),
    ];

    /// <summary>Monument indices in screen reading order (rows from the top, left to right): the keys 1 to 9.</summary>
    public static readonly int[] KeyOrder = ReadingOrder(Figures.Select(f => f.Off).ToArray());

    /// <summary>The final prize counted by the client, once the game has ended.</summary>
    public long? CountedPrize { get; private set; }
    public bool GameBlocked => gameBlocked;
    public long AccumulatedPrize => accumulatedPrize;
    public long Threshold => threshold;

    static ImageManager? Images => GameManager.Instance.imageManager;
    static AudioManager? Audio => AudioManager.Instance;

    protected override void Start()
    {
        mainCanvas ??= GetComponent<Canvas>();
        camera = Engine.MainCamera;
        buttonsManager = camera?.GetComponent<ButtonsManager>();
        minigameManager = finalPrizeCanvas?.GetComponent<MinigameManager>();
        transitionAnimation = Engine.FindObjectOfType<WoodPieceAnimation>(includeInactive: true);
        @as = camera?.GameObject.GetComponents<AudioSource>().ToList() ?? [];
        flickerFrequency = 0.5f;
        figuresList = Figures.Select(f => new Figure(f.Name, f.Blink, f.Off)).ToList();
        StartRoutine(StartMinigame());
    }

    IEnumerator StartMinigame()
    {
        if (transitionAnimation is not null)
        {
            var wood = transitionAnimation;
            yield return Wait.Until(() => wood.finished);
        }
        // Comes before Resume, which writes into the arrays and the accumulator made here.
        BuildScene();
        ReadTurns();
        if (@as.Count > 0) Audio?.PlayAudioInLoop(@as[0], AssetsPathLibrary.T_MAP);
        cartelImg?.Transform.TweenLocalMoveY(750f, 1f);
        // Resume is called for its effects as well as its answer: it rebuilds the board from the
        // revealed turns. Without turns it is skipped and the game opens fresh.
        if (turns.Length > 0 && Resume())
        {
            // The stop was revealed before the restart: only the end is left.
            yield return AnimateLostValues();
            yield return FinishMinigame();
            yield break;
        }
        // Must be false before the blinking routines start, as their loops end when they find it
        // true.
        gameBlocked = false;
        _monumentsBlink = StartRoutine(AnimateMonuments());
        if (selectedTurnsCount > 0) _collectBlink = StartRoutine(AnimateAccumulatorBtn());
    }

    /// <summary>A game restored after a restart: the turns the server already revealed stand on the first monuments,
    /// their prizes gathered. True when the stop was among them.</summary>
    bool Resume()
    {
        // Turns after a stop are the missed ones and must not count as touched. With types 0, 0,
        // 2, 0, 0 stopTurn is 2 and shown is 3; without a stop the whole list counts.
        int shown = stopTurn >= 0 ? stopTurn + 1 : turns.Length;
        for (int t = 0; t < shown && t < MONUMENTS; t++)
        {
            // First means first in key order, so turn 0 goes to monument 2.
            int i = KeyOrder[t];
            figuresList[i].selected = true;
            monumentsBtn[i].Interactable = false;
            monumentsImg[i].Color = new Color(1, 1, 1, 0);
            monumentsValueON[i].Text = turns[t].type switch { 0 => Odometer.FormatNumber(turns[t].value), 1 => "STOP", 2 => "STOP X2", _ => "STOP /2" };
            monumentsValueON[i].Enabled = true;
            // Applied in turn order, as in live play: prizes of 500 and 300 and then an X2 stop
            // give 800 and then 1600.
            if (turns[t].type == 0) accumulatedPrize += turns[t].value;
            else if (turns[t].type == 2) accumulatedPrize *= 2;
            else if (turns[t].type == 3) accumulatedPrize /= 2;
        }
        selectedTurnsCount = shown;
        accumulatorIsDeployed = true;
        // Placed straight at the height where the tween in OnMonumentSelection ends; the flag set
        // above keeps that tween from running.
        accumulatorContainer!.Transform.LocalPosition = accumulatorContainer.Transform.LocalPosition with { Y = -775f };
        if (accumulatorValue is not null) accumulatorValue.Text = Odometer.GroupThousands(accumulatedPrize);
        return stopTurn >= 0;
    }

    void BuildScene()
    {
        var marquee = MarqueeParts.Bind(canvasTop?.Transform is { ChildCount: > 0 } top ? top.GetChild(0) : null);
        (marqueeManager, tmpBank, tmpLoot, tmpBonos) = (marquee.Manager, marquee.Bank, marquee.Loot, marquee.Bonos);

        var parent = mainCanvas!.Transform;
        monumentsContainer = Instantiate(AssetsPathLibrary.MAP_MONUMENTS, Vector3.Zero, "Monuments", parent);
        var m = monumentsContainer.Transform;
        int n = m.ChildCount;
        monumentsImg = new Image[n];
        monumentsBtn = new Button[n];
        monumentsValueON = new Label[n];
        monumentsValueOFF = new Label[n];
        for (int i = 0; i < n; i++)
        {
            var child = m.GetChild(i);
            monumentsImg[i] = child.GetComponent<Image>()!;
            monumentsBtn[i] = child.GetComponent<Button>()!;
            // The buttons share one listener without an argument, so OnMonumentSelection has to
            // find out which one was touched.
            monumentsBtn[i].OnClick.AddListener(SelectMonument);
            // Child 0 carries the value of a touched monument, child 1 the missed value shown at
            // the end.
            monumentsValueON[i] = child.ChildComponent<Label>(0)!;
            monumentsValueOFF[i] = child.ChildComponent<Label>(1)!;
        }
        // Waits at a height of -1200 until the first turn raises it to -775.
        accumulatorContainer = Instantiate(AssetsPathLibrary.MAP_ACCUMULATOR, new Vector3(0, -1200, 0), "Accumulator", parent);
        var a = accumulatorContainer.Transform;
        accumulatorValue = a.ChildComponent<Label>(0);
        accumulatorBtn = a.ChildComponent<Button>(1);
        accumulatorBtnImg = a.ChildComponent<Image>(1);
        accumulatorMultiplier = a.ChildComponent<Label>(2);
        accumulatorBtn?.OnClick.AddListener(ChargePrizeAndFinishGame);
        if (accumulatorBtn is not null) accumulatorBtn.Interactable = false;
        // The wood and the marquee stay above the new objects.
        cartelImg?.Transform.SetAsLastSibling();
    }

    GameObject Instantiate(string template, Vector3 position, string name, Transform parent)
    {
        var go = Engine.Templates.Instantiate(template, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = Vector3.One;
        go.Name = name;
        return go;
    }

    /// <summary>
    /// Runs at the start and again after each reveal, so the stop's index and the threshold follow
    /// the latest reply. Without a play result the list is empty and the totals are 0.
    /// </summary>
    void ReadTurns()
    {
        var play = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.playMap;
        turns = play?.turns ?? [];
        // The prizes' total comes with the game; the turns only as they are revealed.
        maxPrize = play?.maxPrize ?? 0;
        stopTurn = Array.FindIndex(turns, t => t.type > 0);
        for (int i = 0; i < turns.Length && i < MONUMENTS; i++) Zor_Debug.Log("Turn [" + i + "]: " + turns[i].value + " .. " + turns[i].type);
        // Whole-number division: a maxPrize of 8000 gives 1000, and one below 8 gives 0 and so a
        // threshold of 0.
        long m = maxPrize / 8;
        threshold = m + (long)(m * Constants.MINIGAME_THRESHOLD);
        Zor_Debug.Log("Total: " + maxPrize);
        Zor_Debug.Log("Mediana: " + m);
        Zor_Debug.Log("Threshold: " + threshold);
    }

    // ---- blinking ----

    IEnumerator AnimateMonuments()
    {
        var wait = Wait.Seconds(flickerFrequency);
        while (!gameBlocked)
        {
            for (int i = 0; i < figuresList.Count; i++)
                if (!figuresList[i].selected) SetMonument(i, lit: isShinning);
            isShinning = !isShinning;
            yield return wait;
        }
    }

    /// <summary>
    /// The lit and the normal sprite each have their own place, so the position changes together
    /// with the sprite.
    /// </summary>
    void SetMonument(int i, bool lit)
    {
        var f = figuresList[i];
        var img = monumentsImg[i];
        if (lit) Images?.SetSpriteAndFitSize(img, f.name + "-blink");
        else Images?.SetSpriteAndFitSize(img, f.name + "-normal");
        img.Transform.LocalPosition = new Vector3(lit ? f.blink_position : f.off_position, 0);
        img.Color = Color.White;
    }

    /// <summary>
    /// The collect button accepts presses from here until StopAnimations or
    /// ChargePrizeAndFinishGame turns it off.
    /// </summary>
    IEnumerator AnimateAccumulatorBtn()
    {
        if (accumulatorBtn is not null) accumulatorBtn.Interactable = true;
        var wait = Wait.Seconds(0.5f);
        for (int step = 0; !gameBlocked; step++)
        {
            if (accumulatorBtnImg is not null) Images?.SetSprite(accumulatorBtnImg, Flashing.Lit(step + 1) ? COLLECT_LIGHT : COLLECT);
            yield return wait;
        }
    }

    /// <summary>
    /// Callers set gameBlocked first, but a blinking routine may still be in its wait, so it is
    /// stopped here rather than left to notice. The untouched monuments end in their normal look.
    /// </summary>
    void StopAnimations()
    {
        if (_collectBlink is { IsRunning: true })
        {
            StopRoutine(_collectBlink);
            if (accumulatorBtnImg is not null) Images?.SetSprite(accumulatorBtnImg, COLLECT);
            if (accumulatorBtn is not null) accumulatorBtn.Interactable = false;
        }
        if (_monumentsBlink is { IsRunning: true }) StopRoutine(_monumentsBlink);
        for (int i = 0; i < figuresList.Count; i++) if (!figuresList[i].selected) SetMonument(i, lit: false);
    }

    // ---- touches ----

    /// <summary>A monument was touched.</summary>
    public void SelectMonument()
    {
        if (gameBlocked) return;
        StartRoutine(OnMonumentSelection());
    }

    /// <summary>The collect button: ends the game with what has been accumulated.</summary>
    public void ChargePrizeAndFinishGame()
    {
        if (gameBlocked) return;
        // Blocked before anything else, so a second press or a touch is refused while the ending
        // runs.
        gameBlocked = true;
        if (accumulatorBtn is not null) accumulatorBtn.Interactable = false;
        StopAnimations();
        StartRoutine(FinishMinigame());
    }

    IEnumerator OnMonumentSelection()
    {
        // The touched monument is the UI's selected object, matched by name. A name outside
        // figuresList ends the routine with the game still open.
        var name = Engine.Ui.SelectedObject?.Name;
        int index = figuresList.FindIndex(f => f.name == name);
        if (index < 0) yield break;
        gameBlocked = true;
        Zor_Debug.Log("Selected Monument: " + name);
        // Marked before StopAnimations, which redraws the unselected monuments and would otherwise
        // treat this one as untouched.
        figuresList[index].selected = true;
        monumentsBtn[index].Interactable = false;
        StopAnimations();

        // The server reveals the next turn while the monument flickers.
        var asked = StartRoutine(SendToServer(selectedTurnsCount + 1, reveal: true));
        var img = monumentsImg[index];
        var quarter = Wait.Seconds(0.25f);
        // Three flashes of half a second, 1.5 seconds in all, ending transparent so that the value
        // takes the picture's place. A slower reply is waited for afterwards.
        for (int k = 0; k < 3; k++)
        {
            img.Color = Color.White;
            yield return quarter;
            img.Color = new Color(1, 1, 1, 0);
            yield return quarter;
        }
        if (asked.IsRunning) yield return asked;
        ReadTurns();
        // A refused reveal leaves its popup up and the game where it was.
        if (selectedTurnsCount >= turns.Length) yield break;

        var label = monumentsValueON[index];
        // The count does not include this touch yet, so it is the index of the turn just revealed.
        var turn = turns[selectedTurnsCount];
        label.Enabled = true;
        switch (turn.type)
        {
            case 0:
                label.Text = Odometer.FormatNumber(turn.value);
                ShowMark(label, MapMarks.PRIZE);
                // A prize equal to the threshold still gets the plain sound; the voice needs more.
                yield return Audio?.PlaySound(turn.value <= threshold ? AssetsPathLibrary.FX_MAP_SELECT_PRIZE : AssetsPathLibrary.V_MAP_BIEN, true, 0);
                break;
            case 1:
                label.Text = "STOP";
                ShowMark(label, MapMarks.STOP);
                yield return PlaySelectionSong();
                yield return Audio?.PlaySound(AssetsPathLibrary.FX_MAP_SELECT_STOP, true, 0);
                break;
            case 2:
                label.Text = "STOP X2";
                ShowMark(label, MapMarks.STOP_X2);
                if (accumulatorMultiplier is not null) accumulatorMultiplier.Text = "X2";
                // Judged on the accumulator as it stood before the doubling.
                yield return PlaySelectionSong();
                yield return Audio?.PlaySound(AssetsPathLibrary.FX_MAP_SELECT_STOP_2, true, 0);
                if (accumulatorValue is not null)
                    yield return Odometer.OdometerItSelf(accumulatorValue, accumulatedPrize, accumulatedPrize * 2, 0.01f, accumulatedPrize / 20, false);
                // Changed after the count-up, which starts from the old amount, and outside the
                // null test, so the prize doubles without a label too.
                accumulatedPrize *= 2;
                break;
            case 3:
                label.Text = "STOP /2";
                ShowMark(label, MapMarks.STOP_HALF);
                if (accumulatorMultiplier is not null) accumulatorMultiplier.Text = "/2";
                yield return PlaySelectionSong();
                yield return Audio?.PlaySound(AssetsPathLibrary.FX_MAP_SELECT_STOP_2, true, 0);
                if (accumulatorValue is not null)
                    yield return Odometer.OdometerItSelf(accumulatorValue, accumulatedPrize, accumulatedPrize / 2, 0.01f, accumulatedPrize / 10, false);
                accumulatedPrize /= 2;
                break;
        }

        if (!accumulatorIsDeployed)
        {
            accumulatorIsDeployed = true;
            yield return accumulatorContainer!.Transform.TweenLocalMoveY(-775f, 1f);
        }

        // n keeps this turn's index. The count goes up before either ending, because
        // AnimateLostValues starts reading at it and FinishMinigame sends it.
        int n = selectedTurnsCount;
        selectedTurnsCount++;
        if (turn.type <= 0)
        {
            long value = turns[n].value;
            if (accumulatorValue is not null)
                yield return Odometer.OdometerItSelf(accumulatorValue, accumulatedPrize, accumulatedPrize + value, 0.01f, value / 10, false);
            accumulatedPrize += value;
            // Every monument touched without a stop: nothing is left to touch.
            if (selectedTurnsCount >= figuresList.Count)
            {
                yield return FinishMinigame();
                yield break;
            }
            // Opened once the prize has been added, so that collecting at once includes it.
            gameBlocked = false;
            _collectBlink = StartRoutine(AnimateAccumulatorBtn());
            _monumentsBlink = StartRoutine(AnimateMonuments());
        }
        else
        {
            _accumulatorFlicker = StartRoutine(FlickerAccumulator());
            if (accumulatorValue is not null) accumulatorValue.Enabled = true;
            yield return AnimateLostValues();
            yield return FinishMinigame();
        }
    }

    /// <summary>
    /// A label without an Image is left alone. When neither the mark nor its fallback gives a
    /// sprite, the image stays hidden.
    /// </summary>
    static void ShowMark(Label label, string mark)
    {
        if (label.GetComponent<Image>() is not { } img) return;
        if (mark == MapMarks.STOP_HALF && Images?.GetSpriteByName(mark) is null) mark = MapMarks.STOP_HALF_FALLBACK;
        Images?.SetSprite(img, mark);
        img.Enabled = img.Sprite is not null;
    }

    /// <summary>
    /// With a maxPrize of 8000, an accumulator of 5600 or more gets V_MAP_MUY_BIEN. Less than that
    /// but at least the threshold gets V_MAP_BIEN, and lower amounts get no voice.
    /// </summary>
    IEnumerator PlaySelectionSong()
    {
        if (accumulatedPrize >= 0.7 * maxPrize) yield return Audio?.PlaySound(AssetsPathLibrary.V_MAP_MUY_BIEN, true, 0);
        else if (accumulatedPrize >= threshold) yield return Audio?.PlaySound(AssetsPathLibrary.V_MAP_BIEN, true, 0);
    }

    /// <summary>
    /// Toggles every quarter of a second until AnimateLostValues stops it; with Flashing.Reduced
    /// the value stays visible.
    /// </summary>
    IEnumerator FlickerAccumulator()
    {
        var wait = Wait.Seconds(0.25f);
        while (true)
        {
            if (accumulatorValue is not null) accumulatorValue.Enabled = Flashing.Reduced || !accumulatorValue.Enabled;
            yield return wait;
        }
    }

    /// <summary>
    /// Gives the untouched monuments the turns that follow the last one shown. With 3 of 9 touched
    /// and nine turns in the list, they get turns[3] to turns[8] in the order of figuresList, half
    /// a second apart. A turn the list lacks shows as 0.
    /// </summary>
    IEnumerator AnimateLostValues()
    {
        Zor_Debug.Log("SelectedTurnsCount: " + selectedTurnsCount);
        Zor_Debug.Log("Turns Length: " + turns.Length);
        int c = selectedTurnsCount;
        var wait = Wait.Seconds(0.5f);
        for (int i = 0; i < figuresList.Count; i++)
        {
            if (figuresList[i].selected) continue;
            long value = c < turns.Length ? turns[c].value : 0;
            c++;
            monumentsValueOFF[i].Text = Odometer.GroupThousands(value);
            monumentsValueOFF[i].Enabled = true;
            yield return wait;
        }
        // The flicker may be stopped while the value is hidden, so it is switched on again.
        StopRoutine(_accumulatorFlicker);
        if (accumulatorValue is not null) accumulatorValue.Enabled = true;
    }

    /// <summary>
    /// The common end of the stop, the full board, the collect button and a restored stop; _ended
    /// lets it pass once. The server's reply is awaited before the game in process is cleared, and
    /// the scene change comes last.
    /// </summary>
    IEnumerator FinishMinigame()
    {
        if (_ended) yield break;
        _ended = true;
        if (@as.Count > 0) @as[0].Stop();
        if (Audio is { } audio) yield return audio.PlaySound(AssetsPathLibrary.T_MAP_END, true, 0);
        Zor_Debug.Log("SelectedTurnsCount: " + selectedTurnsCount);
        yield return SendToServer(selectedTurnsCount, reveal: false);
        GameManager.Instance.gameStatus.DisableGameInProcess();
        CountedPrize = accumulatedPrize;
        MinigamePlayer?.CountPlayed(Constants.MAP_MINIGAME_ID, accumulatedPrize);
        if (minigameManager is not null && finalPrizeCanvas is not null)
            yield return minigameManager.SumMinigamePrize(accumulatedPrize, secondCamera, finalPrizeCanvas);
        Engine.Scenes.Load("Main");
    }

    /// <summary>Asks for the next monument's turn (<paramref name="reveal"/>, <paramref name="chosen"/> counting this
    /// one) or ends the game with the monuments touched.</summary>
    IEnumerator SendToServer(int chosen, bool reveal)
    {
        // When revealing, chosen includes the touch being made, so the first touch sends 1. When
        // ending it is the number of turns shown, a stop included: collecting after three prizes
        // sends 3.
        var request = new PlayMapMinigameRequest
        {
            lines = 0,
            betsPerLine = 0,
            Payload = new MapPayLoad { playId = GameManager.Instance.gameStatus.slotPlayResult?.playId, chosen = chosen, reveal = reveal },
        };
        if (buttonsManager is not null) yield return buttonsManager.PlayMapMinigame(request);
    }

    // ---- keyboard and autoplay ----

    /// <summary>The autoplay's policy: two monuments, then collect (a stop ends it sooner).</summary>
    public bool AutoplayStep(bool risk)
    {
        // Does nothing before the board is built or while a turn or the ending plays.
        if (gameBlocked || monumentsBtn.Length < MONUMENTS) return false;
        // Takes the first monument in key order that can still be pressed, and collects once
        // enough turns are shown.
        return selectedTurnsCount < MinigamePolicy.MAP_TOUCHES
            ? KeyPress.Click(KeyOrder.Select(i => monumentsBtn[i]).FirstOrDefault(KeyPress.CanClick))
            : KeyPress.Click(accumulatorBtn);
    }

    protected override void Update()
    {
        if (monumentsBtn.Length < MONUMENTS) return;
        if (MinigamePlayer is { PlaysItself: true })
        {
            // Runs on every update; gameBlocked holds it back between touches.
            AutoplayStep(false);
            return;
        }
        var input = Engine.Input;
        // Space collects, the safe choice, as on every screen; Enter as it always has.
        if (input.WasKeyPressed(KeyPress.SPACE) || input.WasKeyPressed(KeyPress.ENTER)) KeyPress.Click(accumulatorBtn);
        for (int k = 0; k < KeyOrder.Length; k++)
            if (input.WasKeyPressed(KeyPress.Digit(k + 1))) KeyPress.Click(monumentsBtn[KeyOrder[k]]);
    }

    /// <summary>Indices of points in reading order: rows (points within 120 units of height) from the top, then left to right.</summary>
    public static int[] ReadingOrder(Vector2[] points)
    {
        // Highest first; points of equal height keep their index order because the sort is stable.
        var byHeight = Enumerable.Range(0, points.Length).OrderByDescending(i => points[i].Y).ToList();
        var rows = new List<List<int>>();
        foreach (var i in byHeight)
        {
            // Compared with the last point put in the row, not the first, so a row can span more
            // than 120 through small steps. For Figures, 445, 393.2 and 330.9 form one row, and
            // 183.3, being 147.6 lower, opens the next.
            if (rows.Count > 0 && points[rows[^1][^1]].Y - points[i].Y < 120) rows[^1].Add(i);
            else rows.Add([i]);
        }
        // Rows stay in top-down order and each is sorted by X: the top row, gathered as 8, 2, 4,
        // becomes 2, 8, 4.
        return rows.SelectMany(r => r.OrderBy(i => points[i].X)).ToArray();
    }
}

/// <summary>The marks a revealed monument leaves behind its value.</summary>
public static class MapMarks
{
    public const string PRIZE = "mapa-marca-premio";
    public const string STOP = "mapa-marca-stop";
    public const string STOP_X2 = "mapa-marca-stop-x2";
    /// <summary>The halving stop's own mark, or the plain stop's until it is painted.</summary>
    public const string STOP_HALF = "mapa-marca-stop-mitad";
    /// <summary>
    /// ShowMark turns to this when no sprite named STOP_HALF is found.
    /// </summary>
    public const string STOP_HALF_FALLBACK = STOP;
}

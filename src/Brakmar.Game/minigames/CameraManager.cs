/*
 * Switches the view between two stacked reel sets when a camera button is clicked. SetCamera
 * checks that the table is idle, marks the move in the shared GameState and starts MoveCamera,
 * which clears the controls away and slides the camera. FinishCameraAction then flips cameraIsDown
 * and brings back what belongs to the new view. SetCameraPosition puts everything in place at
 * once, without animation, from the same flag. The screen elements that follow the table are
 * placed from heights recorded once, which must be taken while they stand in their bottom-view
 * positions.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Minigames;

/// <summary>
/// Moves the table camera between the bottom game and the top game (the two reel sets stacked one above the
/// other) with the two camera buttons; <see cref="GameState.cameraIsDown"/> says which one is in view.
/// </summary>
public class CameraManager : Component
{
    internal Camera? _camera;
    /// <summary>
    /// Differs from the bottom position in Y alone, which is why the animated move only tweens Y.
    /// </summary>
    public static readonly Vector3 _topCameraPosition = new(0, 13, -10);
    public static readonly Vector3 _bottomCameraPosition = new(0, 0, -10);
    /// <summary>Interface elements fixed to the screen that must look fixed to the table (the reel buttons).</summary>
    internal Transform[] _movingTransforms = [];
    /// <summary>
    /// Bottom-view heights, index for index with _movingTransforms; null until
    /// RecordMovingTransforms has run. Both placing methods index it without a check, so the
    /// recording has to come first and the two arrays must keep the same length.
    /// </summary>
    internal float[]? _originalTransformsY;
    /// <summary>The world parts of each reel set (cabinet, sign): a tall window would show the other set's edge, so it is put away.</summary>
    internal GameObject[] _bottomWorld = [], _topWorld = [];
    internal Button? _btnGoUp, _btnGoDown;
    internal GameObject? _btnGoUpContainer, _btnGoDownContainer;
    internal PaytableManager? _paytableManager;
    internal BetManager? _betManager;
    internal AlAbordajeManager? _alAbordajeManager;
    internal ButtonsManager? _buttonsManager;
    internal MainManager? _mainManager;

    /// <summary>
    /// Subtracted from the recorded height in the top view: an element recorded at Y 200 stands at
    /// -1105 there and returns to 200 in the bottom view.
    /// </summary>
    public const float MOVING_OFFSET = 1305f;
    /// <summary>The camera buttons are drawn at this part of their painted size, so they sit under the marquee.</summary>
    public const float BUTTON_SCALE = 0.6f;
    public const float MOVE_TIME = 0.5f;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? GoUpButton => _btnGoUp;
    public Button? GoDownButton => _btnGoDown;

    protected override void Start()
    {
        FindControllers();
        RecordMovingTransforms();
    }

    /// <summary>
    /// Fills only the references that are still null, so it can be called repeatedly: assigned ones
    /// are kept, and a component missing at one call is looked up again at the next.
    /// </summary>
    void FindControllers()
    {
        _camera ??= GetComponent<Camera>();
        _paytableManager ??= GetComponent<PaytableManager>();
        _betManager ??= GetComponent<BetManager>();
        _alAbordajeManager ??= GetComponent<AlAbordajeManager>();
        _buttonsManager ??= GetComponent<ButtonsManager>();
        _mainManager ??= GetComponent<MainManager>();
    }

    /// <summary>
    /// Records once and ignores later calls. Recording again in the top view would take shifted
    /// heights as the base, so 200 would become -1105 and the next shift would lead to -2410.
    /// </summary>
    void RecordMovingTransforms()
    {
        if (_originalTransformsY is not null) return;
        _originalTransformsY = _movingTransforms.Select(t => t.LocalPosition.Y).ToArray();
    }

    /// <summary>
    /// Does not depend on Start having run, since SetCameraPosition finds the controllers and
    /// records the heights itself. Both buttons are created hidden; EnableCameraButton then shows
    /// the one that fits the current view.
    /// </summary>
    public void BuildCameraButtons(SceneBuilder sceneBuilder, Transform parent)
    {
        (_btnGoUpContainer, _btnGoUp) = CameraButton(sceneBuilder, parent, 335, 740, "BtnGoUp", "bt-izar-vela");
        (_btnGoDownContainer, _btnGoDown) = CameraButton(sceneBuilder, parent, 333, 745, "BtnGoDown", "bt-cubierta");
        SetCameraPosition();
        EnableCameraButton();
    }

    /// <summary>A camera button near the top edge, hidden until the table shows it.</summary>
    (GameObject, Button?) CameraButton(SceneBuilder sceneBuilder, Transform parent, float x, float y, string name, string sprite)
    {
        var container = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 1, 1, 1, x, y, 0, name, parent);
        var button = container.GetComponent<Button>();
        // Both buttons share this handler; the direction comes from cameraIsDown, not from which
        // button was clicked.
        button?.OnClick.AddListener(SetCamera);
        if (button is not null) button.TakesClicksWhile = () => CameraMovable;
        if (button?.Image is { } img) SetSprite(Gm.imageManager, img, sprite);
        container.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Top);
        container.SetActive(false);
        return (container, button);
    }

    /// <summary>
    /// Prefers the image manager's sprite and falls back to the engine's assets. The scaling comes
    /// last because it multiplies the size the sprite has just been given; scaling first would be
    /// lost when the native size is set.
    /// </summary>
    static void SetSprite(ImageManager? images, Image img, string sprite)
    {
        if (images?.GetSpriteByName(sprite) is not null) images.SetSpriteAndFitSize(img, sprite);
        else if (img.Engine.Assets.Sprite(sprite) is { } s) { img.Sprite = s; img.SetNativeSize(); }
        img.Transform.Size *= BUTTON_SCALE;
    }

    /// <summary>Keeps only the reel set in view (both while the camera travels).</summary>
    void ShowWorldOf(bool bottom, bool top)
    {
        foreach (var o in _bottomWorld) o?.SetActive(bottom);
        foreach (var o in _topWorld) o?.SetActive(top);
    }

    public void SetCameraPosition()
    {
        FindControllers();
        RecordMovingTransforms();
        ShowWorldOf(State.cameraIsDown, !State.cameraIsDown);
        if (State.cameraIsDown)
        {
            if (_camera is not null) _camera.Transform.LocalPosition = _bottomCameraPosition;
            MoveElements(0);
        }
        else
        {
            if (_camera is not null) _camera.Transform.LocalPosition = _topCameraPosition;
            MoveElements(-MOVING_OFFSET);
        }
    }

    /// <summary>
    /// Computes each height from the recorded one rather than the current one, so repeating a call
    /// with the same offset changes nothing. X and Z are kept.
    /// </summary>
    void MoveElements(float offset)
    {
        for (int i = 0; i < _movingTransforms.Length; i++)
        {
            var p = _movingTransforms[i].LocalPosition;
            _movingTransforms[i].LocalPosition = new Vector3(p.X, _originalTransformsY![i] + offset, p.Z);
        }
    }

    /// <summary>
    /// Leaves both buttons as they are while Status is not empty. In the bottom view the way up is
    /// offered only when Bonos is above zero; the way down needs no such condition.
    /// </summary>
    public void EnableCameraButton()
    {
        if (State.Status != "") return;
        if (State.cameraIsDown)
        {
            if (State.Bonos > 0) EnableGoUpButton();
            DisableGoDownButton();
        }
        else
        {
            EnableGoDownButton();
            DisableGoUpButton();
        }
    }

    public void EnableGoUpButton() => _btnGoUpContainer?.SetActive(true);
    public void DisableGoUpButton() => _btnGoUpContainer?.SetActive(false);
    public void EnableGoDownButton() => _btnGoDownContainer?.SetActive(true);
    public void DisableGoDownButton() => _btnGoDownContainer?.SetActive(false);

    /// <summary>The camera buttons take clicks only while the table is idle and the paytable still.</summary>
    bool CameraMovable => State is { gameInProcess: false, Status: "", paytableIsDeploying: false };

    public void SetCamera()
    {
        var s = State;
        // Tested here as well as on the buttons, because this public method can also be called
        // without a click.
        if (!CameraMovable) return;
        FindControllers();
        s.cameraIsMoving = true;
        // Remembered before MoveCamera closes the paytable, so that FinishCameraAction knows
        // whether to reopen it. A missing manager counts as closed.
        s.paytableIsDeployed = _paytableManager?.IsCurrentPaytableActive() ?? false;
        s.ActivateGameInProcess();
        StartRoutine(MoveCamera());
    }

    /// <summary>
    /// Runs in sequence: hide the buttons, close an open paytable and wait until it is still, hide
    /// the bet button, then travel.
    /// </summary>
    public IEnumerator MoveCamera()
    {
        var s = State;
        var hud = _buttonsManager;
        var play = _mainManager?.btnPlay;
        var buttons = new List<Button>();
        if (_btnGoUp is not null) buttons.Add(_btnGoUp);
        if (_btnGoDown is not null) buttons.Add(_btnGoDown);
        if (play is not null) buttons.Add(play);
        if (hud is not null) yield return hud.HideButtons(buttons);

        if (s.paytableIsDeployed && _paytableManager is not null)
        {
            _paytableManager.PaytableClick(true);
            yield return Wait.Until(() => !s.paytableIsDeploying);
        }
        _betManager?.HideBetButton();

        Tween? cameraMove = null;
        ShowWorldOf(true, true);
        // The flag still names the view being left, so this branch travels up and the other one
        // down; it is flipped only after arrival.
        if (s.cameraIsDown)
        {
            if (s.alAbordaje && _alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(false);
            AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_JUEGO_INFERIOR);
            TweenElements(-MOVING_OFFSET);
            if (_camera is not null) cameraMove = _camera.Transform.TweenLocalMoveY(_topCameraPosition.Y, MOVE_TIME);
        }
        else
        {
            if (_alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(false);
            AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_JUEGO_SUPERIOR);
            TweenElements(0);
            if (_camera is not null) cameraMove = _camera.Transform.TweenLocalMoveY(_bottomCameraPosition.Y, MOVE_TIME);
        }
        // Only the camera's tween is waited for; the screen elements were started just before it
        // with the same MOVE_TIME. Without a camera there is no wait.
        if (cameraMove is not null) yield return cameraMove;
        StartRoutine(FinishCameraAction());
    }

    void TweenElements(float offset)
    {
        for (int i = 0; i < _movingTransforms.Length; i++)
            _movingTransforms[i].TweenLocalMoveY(_originalTransformsY![i] + offset, MOVE_TIME);
    }

    /// <summary>
    /// Runs as a separate routine after the travel, so MoveCamera ending does not mean the switch
    /// is complete; DisableGameInProcess at the end marks that.
    /// </summary>
    public IEnumerator FinishCameraAction()
    {
        var s = State;
        // Flipped first, because the world parts and the branches below are chosen by the new
        // view.
        s.cameraIsDown = !s.cameraIsDown;
        ShowWorldOf(s.cameraIsDown, !s.cameraIsDown);
        _betManager?.SetBetIndex();
        _paytableManager?.EnablePaytable();
        _betManager?.DisplayBetButton();
        var hud = _buttonsManager;
        var play = _mainManager?.btnPlay;
        if (!s.cameraIsDown)
        {
            if (_alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(true);
            EnableGoDownButton();
            // OfType drops null entries, so a missing button is simply left out of the list.
            if (hud is not null) yield return hud.ShowButtons(new[] { _btnGoDown, play }.OfType<Button>());
        }
        else
        {
            if (s.alAbordaje && _alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(true);
            // Without any Bonos only the play button returns, leaving no way up on offer.
            if (s.Bonos <= 0)
            {
                if (hud is not null && play is not null) yield return hud.ShowButtons([play]);
            }
            else
            {
                EnableGoUpButton();
                if (hud is not null) yield return hud.ShowButtons(new[] { _btnGoUp, play }.OfType<Button>());
            }
        }
        s.cameraIsMoving = false;
        // Reopens the paytable only if it was open when the move began, and holds back
        // DisableGameInProcess until it has stopped moving.
        if (s.paytableIsDeployed && _paytableManager is not null)
        {
            _paytableManager.PaytableClick(false);
            yield return Wait.Until(() => !s.paytableIsDeploying);
        }
        s.DisableGameInProcess();
    }
}

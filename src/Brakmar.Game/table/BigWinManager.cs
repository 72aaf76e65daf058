/*
 * Shows a jackpot amount over a darkened screen and then takes it away again. ShowBigWin creates
 * the panel from its prefab, starts the darkening and starts the BigWin routine, which counts up,
 * waits for the sound and the dark, destroys the panel and lights the screen. BigWinIsDestroyed is
 * the signal to callers: it drops in the first statement of ShowBigWin and rises in the last one
 * of the routine, so a caller can wait on it without holding the routine.
 */
using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.UI;

namespace Brakmar.Game.Table;

/// <summary>The big-win panel on the popup layer: a count-up of the jackpot over a darkened screen.</summary>
public class BigWinManager : Component
{
    public const string TEMPLATE = "Global-BigWin";

    internal string _bigWinPrefab = TEMPLATE;
    internal GameObject? _bigWinGO;
    internal Canvas? _bigWinCanvas;
    internal Transform? _bigWinTrans;
    internal Label? _tmpValue;
    internal PopupManager? _popupManager;

    /// <summary>True while no panel is up.</summary>
    public bool BigWinIsDestroyed = true;

    /// <summary>The amount the panel counts to, while it is up (tests and screenshots).</summary>
    public long ShownReward { get; private set; }

    protected override void Awake() => _popupManager = GetComponent<PopupManager>();

    public void ShowBigWin(long reward)
    {
        BigWinIsDestroyed = false;
        ShownReward = reward;
        _bigWinGO = Engine.Instantiate(_bigWinPrefab);
        _bigWinGO.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _bigWinTrans = _bigWinGO.Transform;
        _bigWinCanvas = _bigWinGO.GetComponent<Canvas>();
        if (_bigWinCanvas is not null) _bigWinCanvas.Camera = Engine.MainCamera;
        var images = GameManager.Instance.imageManager;
        var black = _popupManager?._blackBackground;
        if (images is not null && black is not null) StartRoutine(images.TurnScreenOff(black));
        StartRoutine(BigWin(reward, images, black));
    }

    IEnumerator BigWin(long reward, ImageManager? images, Image? black)
    {
        var t = _bigWinTrans!;
        // The label is looked for at first child, first grandchild. The counts are tested first,
        // so a panel built otherwise shows no count-up instead of failing on GetChild.
        _tmpValue = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 ? t.GetChild(0).GetChild(0).GetComponent<Label>() : null;
        // Started as its own routine so that it runs beside the sound below. The step is a
        // thirtieth of the reward: 3000 counts up by 100.
        if (_tmpValue is not null) StartRoutine(Table.Odometer.OdometerItSelf(_tmpValue, 0, reward, 0.01f, reward / 30, true));
        if (AudioManager.Instance is { } audio) yield return audio.PlaySound(AssetsPathLibrary.FX_PREMIO, true, 0);
        // Waited for under the same condition that started the darkening in ShowBigWin; the panel
        // then goes and the relighting starts from a black screen.
        if (images is not null && black is not null) yield return Wait.Until(() => images.screenIsBlack);
        if (_bigWinGO is not null) Engine.Destroy(_bigWinGO);
        _bigWinGO = null;
        if (images is not null && black is not null) yield return images.TurnScreenOn(black);
        ShownReward = 0;
        BigWinIsDestroyed = true;
    }
}

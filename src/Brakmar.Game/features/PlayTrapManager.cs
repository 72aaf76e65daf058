/*
 * Awake finds the panel's labels, sliders and buttons by their child positions, and the handlers
 * work on what it stored. A rig reaches the table in one of two ways: PlayTrap copies a template
 * straight into the main manager's texts, while the steppers and sliders edit three labels that
 * SaveValues later copies. Both end by hiding the panel. The labels hold the typed values, so
 * nothing reaches the table before SaveValues runs.
 */
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The development panel that rigs the next normal play: thirteen ready templates, or three reel values typed
/// with sliders and steppers. It only fills the five play-trap texts of the table; the play cycle sends them
/// with the next normal play and empties them.
/// </summary>
public class PlayTrapManager : Component
{
    internal MainManager? _mainManager;
    internal Transform? _panelTrans, _reelsContainerTrans, _slidersContainerTrans, _incButtonsTrans, _decButtonsTrans;
    internal Transform[] _reelsTrans = new Transform[3];
    internal Label?[] _playTrapValues = new Label?[3];
    internal Slider?[] _sliders = new Slider?[3];
    internal Button?[] _reelsIncButton = new Button?[3], _reelsDecButton = new Button?[3];
    internal readonly Dictionary<int, int[]> _playTraps = new();

    /// <summary>The templates by index: three values fill the reel texts, two the distribution and the mode.</summary>
    public static readonly int[][] Templates =
    [
        [3, 2, 11], [14, 1], [1, 1, 1], [7, 7, 1], [1, 15, 7], [18, 2], [34, 0],
        [35, 0], [36, 0], [3, 8, 5], [14, 14, 4], [3, 2], [2, 3],
    ];

    /// <summary>The outcome classes only one game can be rigged with (the rest, and reel stops, rig either).</summary>
    public static readonly int[] TopOnly = [35], BottomOnly = [2, 14, 18, 34, 36];

    protected override void Awake()
    {
        _mainManager = Engine.MainCamera?.GetComponent<MainManager>();
        // The panel is a child, so hiding it leaves this component's own object active.
        _panelTrans = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        // Child order is the contract with the scene: labels, sliders, plus buttons, minus
        // buttons. With fewer than four children the arrays stay empty and the handlers skip their
        // null entries.
        if (_panelTrans is { ChildCount: >= 4 } p)
        {
            _reelsContainerTrans = p.GetChild(0);
            _slidersContainerTrans = p.GetChild(1);
            _incButtonsTrans = p.GetChild(2);
            _decButtonsTrans = p.GetChild(3);
            for (int i = 0; i < 3; i++)
            {
                _reelsTrans[i] = _reelsContainerTrans.GetChild(i);
                _playTrapValues[i] = _reelsTrans[i].ChildComponent<Label>(0);
                _sliders[i] = _slidersContainerTrans.ChildComponent<Slider>(i);
                _reelsIncButton[i] = _incButtonsTrans.ChildComponent<Button>(i);
                _reelsDecButton[i] = _decButtonsTrans.ChildComponent<Button>(i);
            }
        }
        for (int i = 0; i < Templates.Length; i++) _playTraps[i] = Templates[i];
    }

    /// <summary>
    /// Reuses the cached manager until it is destroyed, then looks it up again on the camera; null
    /// when none is found.
    /// </summary>
    MainManager? Main => _mainManager is { IsDestroyed: false } m ? m : _mainManager = Engine.MainCamera?.GetComponent<MainManager>();

    public void PlayTrap(int index)
    {
        if (!_playTraps.TryGetValue(index, out var values) || Main is not { } m) return;
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Length picks the target: index 0 writes reel texts "3", "2", "11", while index 1 writes
        // distribution "14" and mode "1". The texts of the other kind are not touched.
        if (values.Length == 3)
        {
            m.playTrap_1 = S(values[0]);
            m.playTrap_2 = S(values[1]);
            m.playTrap_3 = S(values[2]);
        }
        else
        {
            m.playTrapDistribution = S(values[0]);
            m.playTrapMode = S(values[1]);
        }
        HidePlayTrap();
    }

    public void SaveValues()
    {
        if (Main is not { } m) return;
        // Label text is copied as it stands, without parsing; a missing label gives an empty text.
        m.playTrap_1 = _playTrapValues[0]?.Text ?? "";
        m.playTrap_2 = _playTrapValues[1]?.Text ?? "";
        m.playTrap_3 = _playTrapValues[2]?.Text ?? "";
        HidePlayTrap();
    }

    /// <summary>
    /// Text that is not an integer counts as 0, so the next increase shows 1.
    /// </summary>
    static int Parse(Label? label) =>
        label is not null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public void IncreaseValue(int reelNum)
    {
        var label = _playTrapValues[reelNum];
        if (label is null) return;
        int v = Parse(label);
        // Stops at 99: 97 becomes 98, and 98 and 99 both give 99.
        label.Text = (v >= 98 ? 99 : v + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void DecreaseValue(int reelNum)
    {
        var label = _playTrapValues[reelNum];
        if (label is null) return;
        label.Text = Math.Max(0, Parse(label) - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Overwrites whatever the steppers left in the label; the steppers in turn do not move the
    /// slider.
    /// </summary>
    public void SetSliderValue(int reelNum)
    {
        if (_playTrapValues[reelNum] is { } label) label.Text = GetSliderValue(reelNum).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The cast drops the fraction, so 7.9 reads as 7.
    /// </summary>
    public int GetSliderValue(int reelNum) => _sliders[reelNum] is { } s ? (int)s.Value : 0;

    public void ShowPlayTrap() => _panelTrans?.SetActive(true);
    public void HidePlayTrap() => _panelTrans?.SetActive(false);
    public bool IsShown => _panelTrans is { GameObject.ActiveSelf: true };
}

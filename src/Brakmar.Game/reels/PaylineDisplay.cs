using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Protocol;

namespace Brakmar.Game.Reels;

/// <summary>
/// The prize lines a player sees: the marks on both sides of the bottom paying row, the lit line across it, the
/// eight lit lines of the top window, and the other figures dimmed while a line shows. The prized-line routines
/// show a line while they flicker it; after a prize paid at once every won line holds, all together, with its
/// figures glowing and pulsing, until the next spin.
/// </summary>
public class PaylineDisplay : Component
{
    // Set by the scene.
    internal Image? _bottomLine;
    internal Image?[] _marks = new Image?[2];
    internal Sprite? _markOff, _markOn;
    internal Image?[] _topLines = new Image?[Constants.TOP_PRIZED_LINES];

    public static readonly Color Dimmed = new(0.42f, 0.42f, 0.5f, 1f);
    /// <summary>How far a held figure swells, and the seconds of one pulse.</summary>
    public const float PULSE = 0.07f, PULSE_SECONDS = 0.8f;

    GridManager? _grid;
    ReelsManager? _reels;
    readonly List<Image> _dimmed = new(32);
    readonly List<(Image Image, Sprite? Normal, bool Bottom)> _held = new(9);
    readonly List<int> _heldLamps = new(8);
    double _holdSince;
    bool _holding;

    GridManager? Grid => _grid ??= GetComponent<GridManager>();
    ReelsManager? Reels => _reels ??= GetComponent<ReelsManager>();

    /// <summary>The won lines hold after a prize paid at once.</summary>
    public bool Holding => _holding;

    public bool BottomLineShown => _bottomLine?.Enabled == true;
    public bool TopLineShown(int lineNumber) => (uint)(lineNumber - 1) < (uint)_topLines.Length && _topLines[lineNumber - 1]?.Enabled == true;
    public bool IsDimmed(Image image) => _dimmed.Contains(image);

    protected override void Start() => Clear();

    /// <summary>The bottom paying row won on the reels whose positions 3 r + 1 are in <paramref name="sequence"/> (all three when null).</summary>
    public void ShowBottom(IReadOnlyList<int>? sequence)
    {
        Undim();
        if (_bottomLine is not null) _bottomLine.Enabled = true;
        foreach (var m in _marks) if (m is not null && _markOn is not null) m.Sprite = _markOn;
        var grid = Grid;
        if (grid is null) return;
        for (int r = 0; r < 3; r++)
        {
            var paying = BottomWins(sequence, r) ? grid.PayingImage(r) : null;
            for (int s = 0; s < GridManager._bottomFiguresPerReel; s++)
                if (grid._bottomReel_Images[r, s] is { } img && img != paying) Dim(img);
        }
    }

    /// <summary>One top line in its turn: its lit line drawn, the figures off it dimmed.</summary>
    public void ShowTop(int lineNumber, IReadOnlyList<int>? sequence)
    {
        Undim();
        for (int i = 0; i < _topLines.Length; i++)
            if (_topLines[i] is { } line) line.Enabled = i == lineNumber - 1;
        DimTopOff(sequence);
    }

    /// <summary>
    /// Every won line at once, held until <see cref="Clear"/>: the top game lights each line and its lamp, the
    /// bottom one its row; the winning figures glow and pulse, the rest stay dim.
    /// </summary>
    public void Hold(bool top, IReadOnlyList<PrizedLine> lines)
    {
        Clear();
        if (lines.Count == 0) return;
        var grid = Grid;
        if (grid is null) return;
        _holdSince = Engine.Time.Now;
        _holding = true;
        if (top)
        {
            var winners = new HashSet<int>();
            foreach (var line in lines)
            {
                if ((uint)(line.lineNumber - 1) < (uint)_topLines.Length)
                {
                    if (_topLines[line.lineNumber - 1] is { } img) img.Enabled = true;
                    Reels?.EnablePrizedLine(line.lineNumber - 1);
                    _heldLamps.Add(line.lineNumber - 1);
                }
                foreach (int p in line.sequence ?? []) winners.Add(p);
            }
            DimTopOff(winners.ToList());
            foreach (int p in winners)
                if (grid.TopImage(p) is { } img)
                {
                    _held.Add((img, img.Sprite, false));
                    grid.AnimateTopFigure(GridManager.GetPrizedFigureReelNumber(p), p, true);
                }
        }
        else
        {
            var sequence = lines[0].sequence;
            ShowBottom(sequence);
            for (int r = 0; r < 3; r++)
                if (BottomWins(sequence, r) && grid.PayingImage(r) is { } img)
                {
                    _held.Add((img, img.Sprite, true));
                    grid.AnimateFigure(r, GridManager.GetPrizedFigureFromReelNumber(r), true);
                }
        }
    }

    /// <summary>No line shown, every figure as it was painted.</summary>
    public void Clear()
    {
        Undim();
        if (_bottomLine is not null) _bottomLine.Enabled = false;
        foreach (var m in _marks) if (m is not null && _markOff is not null) m.Sprite = _markOff;
        foreach (var line in _topLines) if (line is not null) line.Enabled = false;
        var grid = Grid;
        foreach (var (img, normal, bottom) in _held)
        {
            if (img.IsDestroyed) continue;
            img.Sprite = normal;
            if (bottom) img.SetNativeSize();
            if (grid is not null) img.Transform.LocalScale = grid._normalScale;
        }
        _held.Clear();
        foreach (int k in _heldLamps) Reels?.DisablePrizedLine(k);
        _heldLamps.Clear();
        _holding = false;
    }

    protected override void Update()
    {
        if (_held.Count == 0) return;
        float k = Flashing.Reduced ? 0f : 0.5f - 0.5f * MathF.Cos((float)((Engine.Time.Now - _holdSince) * 2 * Math.PI / PULSE_SECONDS));
        var scale = Vector3.One * (1f + PULSE * k);
        foreach (var (img, _, _) in _held) img.Transform.LocalScale = scale;
    }

    static bool BottomWins(IReadOnlyList<int>? sequence, int reel)
    {
        if (sequence is null) return true;
        for (int i = 0; i < sequence.Count; i++) if (sequence[i] == 3 * reel + 1) return true;
        return false;
    }

    void DimTopOff(IReadOnlyList<int>? sequence)
    {
        var grid = Grid;
        if (grid is null) return;
        for (int p = 0; p < 9; p++)
        {
            bool on = false;
            if (sequence is not null) for (int i = 0; i < sequence.Count; i++) on |= sequence[i] == p;
            if (!on && grid.TopImage(p) is { } img) Dim(img);
        }
    }

    void Dim(Image img)
    {
        img.Color = Dimmed;
        _dimmed.Add(img);
    }

    void Undim()
    {
        foreach (var img in _dimmed) if (!img.IsDestroyed) img.Color = Color.White;
        _dimmed.Clear();
    }
}

/*
 * Maps the figure ids in the shared game state onto the images of three bottom and three top
 * reels, and flickers winning figures. SetBottomGrid has to run first: it fills the two image
 * arrays that painting and lighting look up, and a null entry there is skipped silently. A grid is
 * one flat array stored reel by reel, so a cell sits at rows × reel + row, with 4 rows for the
 * bottom window, 3 for the top and 8 for advances. The update methods paint such a grid and raise
 * gridUpdated; the prized-line coroutines then repaint the same cells lit and unlit over several
 * frames.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Reels;

/// <summary>
/// Paints the server's figure ids onto both reel sets (the moment of painting lets the spinning reels stop),
/// paints the default figures when there is no grid yet, lights single figures and flickers prized lines.
/// </summary>
public class GridManager : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    // The reel objects, set by the scene.
    public GameObject? reel1, reel2, reel3, topReel1, topReel2, topReel3;

    /// <summary>
    /// Indexed [reel, slot]. Entries stay null until SetBottomGrid runs, and afterwards wherever
    /// the scene lacks a reel or a child. Slots 4 to 7 take the four-row window; slots 0 to 3 are
    /// painted only by the advances grid or PaintBottomSlot.
    /// </summary>
    internal Image?[,] _bottomReel_Images = new Image?[3, 8];
    internal Image?[,] _topReel_Images = new Image?[3, 3];
    /// <summary>
    /// Applied with the lit sprite, so a lit figure also grows from 0.9 to full size. Only the two
    /// Animate…Figure methods set a scale; plain painting leaves the last one in place.
    /// </summary>
    public Vector3 _shinningScale = Vector3.One;
    public Vector3 _normalScale = new(0.9f, 0.9f, 0.9f);
    internal ReelsManager? _reelsManager;

    /// <summary>True once the current reply's grid is painted; cleared when every reel has stopped.</summary>
    public bool gridUpdated;

    public const int _bottomFiguresPerReel = 8;
    public const int _topFiguresPerReel = 3;

    /// <summary>
    /// Four ids per reel, top to bottom: reel 1 owns entries 4 to 7 (3, 5, 4, 6), which go to its
    /// slots 4 to 7.
    /// </summary>
    public static readonly int[] DefaultBottomGrid = [1, 7, 8, 5, 3, 5, 4, 6, 6, 4, 2, 5];
    public static readonly int[] DefaultTopGrid = [2, 5, 5, 5, 4, 4, 3, 6, 6];

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    /// <summary>
    /// Looked up on first use and then cached; a table without the component fails here with a
    /// clear message instead of a null reference later.
    /// </summary>
    ReelsManager Reels => _reelsManager ??= GetComponent<ReelsManager>() ?? throw new InvalidOperationException("The table has no ReelsManager.");
    /// <summary>
    /// Optional, unlike the ReelsManager: without a PaylineDisplay the figures still flicker, only
    /// no line is drawn.
    /// </summary>
    PaylineDisplay? _lines;
    /// <summary>The lit lines drawn while a line flickers.</summary>
    PaylineDisplay? Lines => _lines ??= GetComponent<PaylineDisplay>();

    // ---- what the state holds ----

    public bool GridIsEmpty() => Gm.GridIsEmpty();
    /// <summary>
    /// True when any link of the chain is null as well as when the array is empty, so a false
    /// answer means the grid can be read.
    /// </summary>
    public bool RetentionsGridIsEmpty() => State.slotPlayResult?.gameStatus?.retentions?.grid is not { Length: > 0 };
    public bool AdvancesGridIsEmpty() => State.slotPlayResult?.gameStatus?.advances?.grid is not { Length: > 0 };

    // ---- painting ----

    /// <summary>Scene build: collects the figure images, then paints what the state calls for.</summary>
    public void SetBottomGrid()
    {
        // Child order in the scene decides the slot number: child 0 of a reel object becomes slot
        // 0. Reordering the children would shift every painted figure.
        for (int r = 0; r < 3; r++)
        {
            var bottom = Reels.BottomReels[r]?.Transform;
            for (int s = 0; s < _bottomFiguresPerReel; s++)
                _bottomReel_Images[r, s] = bottom is not null && s < bottom.ChildCount ? bottom.GetChild(s).GetComponent<Image>() : null;
            var top = Reels.TopReels[r]?.Transform;
            for (int s = 0; s < _topFiguresPerReel; s++)
                _topReel_Images[r, s] = top is not null && s < top.ChildCount ? top.GetChild(s).GetComponent<Image>() : null;
        }
        // The order sets the priority: pending advances win over retentions, and both over the
        // plain reply. In these two branches the top reels are not painted at all. Otherwise
        // cameraIsDown decides which reel set gets the reply's grid, and the other set gets its
        // defaults.
        if (Gm.HasAdvances()) UpdateBottomAdvancesGrid();
        else if (Gm.HasRetentions()) UpdateBottomRetentionsGrid();
        else if (GridIsEmpty())
        {
            SetBottomDefaultGrid();
            SetTopDefaultGrid();
        }
        else if (State.cameraIsDown)
        {
            UpdateBottomGrid(false);
            SetTopDefaultGrid();
        }
        else
        {
            UpdateTopGrid();
            SetBottomDefaultGrid();
        }
    }

    /// <summary>
    /// The flag only adds a log line. Held reels are skipped whatever its value, because the
    /// selection is read from the state.
    /// </summary>
    public void UpdateBottomGrid(bool hadRetentions)
    {
        if (GridIsEmpty())
        {
            Zor_Debug.Log("Empty Grid...");
            return;
        }
        var held = State.selectedRetentions;
        if (hadRetentions)
            Zor_Debug.Log("SelectedRetentions: " + At(held, 0) + "," + At(held, 1) + "," + At(held, 2));
        PaintFreeReels(State.slotPlayResult!.grid!, held);
    }

    /// <summary>A four-row window on the paying slots 4 to 7 of every reel that is not held; the grid is then painted.</summary>
    void PaintFreeReels(int[] grid, int[]? held)
    {
        LogRows(grid, 4, 3);
        // A non-zero entry in held keeps that reel as it is; a null or short array counts as all
        // free. Reel 1, row 2 reads grid[6] and lands on slot 6. Cells beyond the end of a short
        // grid keep their old figure.
        for (int i = 0; i < 4; i++)
            for (int r = 0; r < 3; r++)
                if (At(held, r) == 0 && 4 * r + i < grid.Length) PaintBottom(r, i + 4, grid[4 * r + i], false);
        Zor_Debug.Log("Grid Pintat");
        gridUpdated = true;
    }

    public void UpdateTopGrid()
    {
        if (GridIsEmpty())
        {
            Zor_Debug.Log("Empty Grid...");
            return;
        }
        var grid = State.slotPlayResult!.grid!;
        Zor_Debug.Log("Grid length: " + grid.Length);
        Zor_Debug.Log("UpdateTopGrid ...");
        LogRows(grid, 3, 3);
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++)
                if (3 * r + i < grid.Length) PaintTop(r, i, grid[3 * r + i], false);
        // Raised even if a short grid left cells untouched; the early return on an empty grid
        // leaves the flag alone.
        gridUpdated = true;
    }

    /// <summary>
    /// Fills all eight slots of each reel, not just the window, so that nudging can bring hidden
    /// figures into view. A full grid has 24 ids; reel 2, slot 3 reads grid[19]. Held reels are not
    /// skipped here.
    /// </summary>
    public void UpdateBottomAdvancesGrid()
    {
        var grid = State.slotPlayResult?.gameStatus?.advances?.grid;
        if (grid is not { Length: > 0 }) return;
        Zor_Debug.Log("Update Bottom Advances Grid ...");
        LogRows(grid, 8, 3);
        for (int i = 0; i < 8; i++)
            for (int r = 0; r < 3; r++)
                if (8 * r + i < grid.Length) PaintBottom(r, i, grid[8 * r + i], false);
        Zor_Debug.Log("Grid Pintat");
        gridUpdated = true;
    }

    public void UpdateBottomRetentionsGrid()
    {
        var grid = State.slotPlayResult?.gameStatus?.retentions?.grid;
        if (grid is not { Length: > 0 }) return;
        Zor_Debug.Log("Updating Bottom Retentions Grid... ");
        PaintFreeReels(grid, State.selectedRetentions);
    }

    /// <summary>
    /// Leaves gridUpdated alone, since default figures are not a reply that spinning reels may stop
    /// on.
    /// </summary>
    public void SetBottomDefaultGrid()
    {
        Zor_Debug.Log("SetBottomDefaultGrid ...");
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 4; i++) PaintBottom(r, i + 4, DefaultBottomGrid[4 * r + i], false);
    }

    public void SetTopDefaultGrid()
    {
        Zor_Debug.Log("SetTopDefaultGrid ...");
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++) PaintTop(r, i, DefaultTopGrid[3 * r + i], false);
    }

    /// <summary>The figure id shown in a bottom slot or a top cell, or -1 when the slot shows none (tests, autoplay checks).</summary>
    public int ShownBottomFigure(int reel, int slot) => FigureOf(_bottomReel_Images[reel, slot], Gm.imageManager?.dictFigureAssets);
    public int ShownTopFigure(int reel, int row) => FigureOf(_topReel_Images[reel, row], Gm.imageManager?.dictTopFigureAssets);

    /// <summary>
    /// Works backwards from the sprite's name to the id, accepting the lit or the unlit name, so
    /// the answer is the same in the middle of a flicker.
    /// </summary>
    static int FigureOf(Image? img, Dictionary<int, ToggleAssetObject>? table)
    {
        if (img is null || !img.Enabled || img.Sprite is null || table is null) return -1;
        foreach (var (id, f) in table)
            if (img.Sprite.Name == f.ImageNormal || img.Sprite.Name == f.ImageShinning) return id;
        return -1;
    }

    /// <summary>Paints one figure, unlit, on slot 0 to 7 of a bottom reel (the advances controller's nudged window).</summary>
    public void PaintBottomSlot(int reel, int slot, int id)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)reel < 3 && (uint)slot < _bottomFiguresPerReel) PaintBottom(reel, slot, id, false);
    }

    void PaintBottom(int reel, int slot, int id, bool lit)
    {
        var img = _bottomReel_Images[reel, slot];
        if (img is null) return;
        Paint(img, id, Gm.imageManager?.dictFigureAssets, lit, resize: true);
    }

    void PaintTop(int reel, int row, int id, bool lit)
    {
        var img = _topReel_Images[reel, row];
        if (img is null) return;
        Paint(img, id, Gm.imageManager?.dictTopFigureAssets, lit, resize: false);
    }

    /// <summary>
    /// Shared by both reel sets. Enabled is set on each call, so a cell blanked for an unknown id
    /// comes back with the next known one. Bottom figures take their sprite's own size, while top
    /// cells keep the size they have.
    /// </summary>
    void Paint(Image img, int id, Dictionary<int, ToggleAssetObject>? table, bool lit, bool resize)
    {
        if (table is null || !table.TryGetValue(id, out var figure))
        {
            // A figure the table does not know: an empty cell rather than the previous play's figure.
            Zor_Debug.LogWarning("No figure for id " + id);
            img.Enabled = false;
            return;
        }
        var sprite = Gm.imageManager?.GetFigureSpriteByName(lit ? figure.ImageShinning : figure.ImageNormal);
        img.Sprite = sprite;
        img.Enabled = sprite is not null;
        if (resize) img.SetNativeSize();
    }

    // ---- lighting ----

    public void AnimateFigure(int reel, int figureIndex, bool shinning)
    {
        if ((uint)reel > 2) return;
        var s = State;
        var r = s.slotPlayResult;
        var img = PayingImage(reel);
        // During retentions the figures on show came from the retentions grid, so the id must be
        // read there too. After advances, or when that grid is empty, the reply's main grid is
        // used.
        var grid = s.OldStatus != GameState.ADVANCES && s.Status == GameState.RETENTIONS && r?.gameStatus?.retentions?.grid is { Length: > 0 } held
            ? held : r?.grid;
        if (img is null || grid is null || (uint)figureIndex >= (uint)grid.Length) return;
        Paint(img, grid[figureIndex], Gm.imageManager?.dictFigureAssets, shinning, resize: true);
        img.Transform.LocalScale = shinning ? _shinningScale : _normalScale;
    }

    /// <summary>The image in the paying row of a bottom reel: slot 6, or above it by the nudges after advances.</summary>
    public Image? PayingImage(int reel)
    {
        if ((uint)reel > 2) return null;
        var s = State;
        // Each nudge moves the paying figure one slot up the strip: two nudges give slot 4. The
        // clamp keeps an odd count inside the eight slots.
        int slot = s.OldStatus == GameState.ADVANCES ? Math.Clamp(6 - At(s.selectedAdvances, reel), 0, 7) : 6;
        return _bottomReel_Images[reel, slot];
    }

    /// <summary>The image of a top cell, position p = 3 × reel + row.</summary>
    public Image? TopImage(int p) => (uint)p < 9 ? _topReel_Images[p / 3, p % 3] : null;

    public void AnimateTopFigure(int reel, int figureIndex, bool shinning)
    {
        // Reel and index must agree: reel 1 with index 5 gives row 2, while reel 0 with index 5
        // gives row 5 and is ignored.
        int row = figureIndex - 3 * reel;
        if ((uint)reel > 2 || (uint)row > 2) return;
        var img = _topReel_Images[reel, row];
        var grid = State.slotPlayResult?.grid;
        if (img is null || grid is null || (uint)figureIndex >= (uint)grid.Length) return;
        Paint(img, grid[figureIndex], Gm.imageManager?.dictTopFigureAssets, shinning, resize: false);
        img.Transform.LocalScale = shinning ? _shinningScale : _normalScale;
    }

    public IEnumerator AnimateBottomPrizedLine(int flickerTimes, float waitTime)
    {
        var r = State.slotPlayResult;
        if (GridIsEmpty())
        {
            yield return NoGrid(clearLines: true);
            yield break;
        }
        AudioManager.Instance?.PlaySound(Gm.HasWonBonus() ? AssetsPathLibrary.V_BONOS : AssetsPathLibrary.V_PREMIO);
        // Only the first line counts here, as the bottom reels have a single paying row.
        var sequence = r!.lines is { Count: > 0 } lines ? lines[0].sequence : null;
        var half = Wait.Seconds(waitTime / 2);
        if (sequence is not null) Lines?.ShowBottom(sequence);
        for (int n = 0; n < flickerTimes; n++)
        {
            // The sequence numbers cells three to a reel, so 1, 4 and 7 are the middle row; the
            // painted grid has four, so they become indexes 2, 6 and 10. A sequence of 1 and 4
            // lights only the first two reels.
            for (int reel = 0; reel < 3; reel++)
                if (sequence?.Contains(3 * reel + 1) == true) AnimateFigure(reel, 4 * reel + 2, true);
            yield return half;
            // Waits the second half without going dark, so the routine lasts equally long with
            // reduced flashing.
            if (Flashing.Reduced && n < flickerTimes - 1) { yield return half; continue; }
            for (int reel = 0; reel < 3; reel++)
                if (sequence?.Contains(3 * reel + 1) == true) AnimateFigure(reel, 4 * reel + 2, false);
            yield return half;
        }
        Lines?.Clear();
        yield return null;
        // Clears the reply captured at the start, not whatever the state holds by now.
        r.lines = null;
    }

    /// <summary>
    /// Lights all three paying figures without consulting the reply's lines, and leaves those lines
    /// in place.
    /// </summary>
    public IEnumerator AnimateBottomMinigamePrizedLine(int flickerTimes, float waitTime)
    {
        if (GridIsEmpty())
        {
            yield return NoGrid(clearLines: false);
            yield break;
        }
        var half = Wait.Seconds(waitTime / 2);
        Lines?.ShowBottom(null);
        for (int n = 0; n < flickerTimes; n++)
        {
            AnimateFigure(0, 2, true); AnimateFigure(1, 6, true); AnimateFigure(2, 10, true);
            yield return half;
            if (Flashing.Reduced && n < flickerTimes - 1) { yield return half; continue; }
            AnimateFigure(0, 2, false); AnimateFigure(1, 6, false); AnimateFigure(2, 10, false);
            yield return half;
        }
        Lines?.Clear();
    }

    public IEnumerator AnimateTopPrizedLines(int flickerTimes, float waitTime)
    {
        var r = State.slotPlayResult;
        if (GridIsEmpty())
        {
            yield return NoGrid(clearLines: true);
            yield break;
        }
        var half = Wait.Seconds(waitTime / 2);
        // Iterates over a copy, because the routine yields inside the loop and the list could
        // change between frames.
        foreach (var line in (r!.lines ?? []).ToArray())
        {
            if (Gm.HasWonBonus()) AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_BONOS);
            else if (!Gm.HasMinigame()) AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_PREMIO);
            var sequence = line.sequence ?? [];
            Lines?.ShowTop(line.lineNumber, sequence);
            for (int n = 0; n < flickerTimes; n++)
            {
                // Line numbers start at 1 and the reels' line indexes at 0; a number of 0 or less
                // flickers its figures without a prized line.
                if (line.lineNumber > 0) Reels.EnablePrizedLine(line.lineNumber - 1);
                foreach (int p in sequence) AnimateTopFigure(GetPrizedFigureReelNumber(p), p, true);
                yield return half;
                // Reduced flashing: the line stays lit through its flickers and goes dark once, at the end.
                if (Flashing.Reduced && n < flickerTimes - 1) { yield return half; continue; }
                if (line.lineNumber > 0) Reels.DisablePrizedLine(line.lineNumber - 1);
                foreach (int p in sequence) AnimateTopFigure(GetPrizedFigureReelNumber(p), p, false);
                yield return half;
            }
        }
        Lines?.Clear();
        r.lines = null;
    }

    /// <summary>A prized-line routine without a grid to light: one frame, and the lines are dropped if asked.</summary>
    IEnumerator NoGrid(bool clearLines)
    {
        Zor_Debug.Log("Empty Grid...");
        yield return null;
        if (clearLines && State.slotPlayResult is { } r) r.lines = null;
    }

    public void ResetTopPrizedLines()
    {
        for (int i = 0; i < Constants.TOP_PRIZED_LINES; i++) Reels.DisablePrizedLine(i);
    }

    /// <summary>
    /// Out-of-range positions map to reel 0, where AnimateTopFigure drops them: position 9 would be
    /// row 9.
    /// </summary>
    public static int GetPrizedFigureReelNumber(int p) => p switch
    {
        >= 0 and <= 2 => 0,
        >= 3 and <= 5 => 1,
        >= 6 and <= 8 => 2,
        _ => 0,
    };

    public static int GetPrizedFigureFromReelNumber(int r) => (uint)r <= 2 ? 4 * r + 2 : 0;

    /// <summary>
    /// Reads a missing array or entry as 0, which callers take as not held or not nudged.
    /// </summary>
    static int At(int[]? a, int i) => a is not null && (uint)i < (uint)a.Length ? a[i] : 0;

    static void LogRows(int[] grid, int rows, int reels)
    {
        if (!ClientServices.Current.ShowLogs) return;
        var sb = new StringBuilder();
        for (int i = 0; i < rows; i++)
        {
            sb.Clear().Append("| ");
            for (int r = 0; r < reels; r++)
            {
                if (r > 0) sb.Append(", ");
                int k = rows * r + i;
                sb.Append(k < grid.Length ? grid[k] : -1);
            }
            sb.Append(" |");
            Zor_Debug.Log(sb.ToString());
        }
    }
}

using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>
/// The ÚLTIMAS JUGADAS popup and the session reminder, in the shape the popup layer reads: child 0 the panel, child 1
/// the texts (title, message), child 2 the buttons, last child "CloseButton" where there is one.
///
/// ÚLTIMAS JUGADAS: child 2 "Buttons" holds "Prev" and "Next" (the pages, Left and Right) and the list rows "Row0" to
/// "Row7", each a button with children "Key" (its digit), "Time", "Bet", "Prize" and "Game"; child 3 "Header" the
/// column captions and "Page"; child 4 "Detail": "Window" (the three reels' paper "Reel0" to "Reel2", then the nine
/// cells "Cell0" to "Cell8", reel r and row i at 3r + i), "Name" (shown instead of the window for a minigame step) and
/// the three lines "Line0" to "Line2".
///
/// The session reminder: child 2 "Buttons" holds "BtnContinue" (SEGUIR JUGANDO, Space) and "BtnLeave" (SALIR, Escape).
/// </summary>
public static class HistoryContent
{
    const float HistoryHeight = 1660f, ReminderHeight = 900f;
    public const float RowTop = 520f, RowStep = 76f, CellSize = 150f;

    public static void Register(Brakmar.Engine.Engine engine)
    {
        engine.Templates.Register(PopupCatalog.TemplateNames[PopupCatalog.HISTORY_TEMPLATE], BuildHistory);
        engine.Templates.Register(PopupCatalog.TemplateNames[PopupCatalog.REMINDER_TEMPLATE], BuildReminder);
    }

    static void BuildHistory(GameObject root)
    {
        Frame(root, "ÚLTIMAS JUGADAS", HistoryHeight, new Vector2(0, RowTop - 3.5f * RowStep), new Vector2(780, 120));
        var buttons = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        var prev = UiKit.MakeButton(buttons, "Prev", "popup-boton-menu", new Vector2(-330, RowTop - 8 * RowStep - 10), new Vector2(120, 70), "<", 50f);
        UiKit.KeyCap(prev.Transform, HistoryManager.PREVIOUS_KEY, new Vector2(0, -62));
        var next = UiKit.MakeButton(buttons, "Next", "popup-boton-menu", new Vector2(330, RowTop - 8 * RowStep - 10), new Vector2(120, 70), ">", 50f);
        UiKit.KeyCap(next.Transform, HistoryManager.NEXT_KEY, new Vector2(0, -62));
        for (int k = 0; k < HistoryManager.RowsPerPage; k++)
        {
            var row = UiKit.Picture(buttons, "Row" + k, UiKit.WHITE, new Vector2(20, RowTop - k * RowStep), new Vector2(800, RowStep - 8),
                new Color(0.12f, 0.07f, 0.2f, 0.9f));
            row.Color = HistoryManager.RowColor;
            row.GameObject.AddComponent<Button>(b => b.TargetGraphic = row);
            UiKit.KeyCap(row.Transform, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-440, 0));
            Cell(row.Transform, "Time", -290, 180, TextAlign.Left);
            Cell(row.Transform, "Bet", -120, 140, TextAlign.Right);
            Cell(row.Transform, "Prize", 40, 160, TextAlign.Right);
            Cell(row.Transform, "Game", 262, 256, TextAlign.Center);
        }

        var header = new GameObject(root.Engine, "Header", root.Transform).Transform;
        var soft = new Color(0.75f, 0.75f, 0.85f, 1f);
        foreach (var (name, caption, x, width, align) in new (string, string, float, float, TextAlign)[]
                 {
                     ("TimeCaption", "HORA", -270, 180, TextAlign.Left), ("BetCaption", "APUESTA", -100, 140, TextAlign.Right),
                     ("PrizeCaption", "PREMIO", 60, 160, TextAlign.Right), ("GameCaption", "JUEGO", 282, 256, TextAlign.Center),
                 })
            UiKit.Text(header, name, caption, new Vector2(x, RowTop + 62), new Vector2(width, 40), 28f, soft, align);
        // Beneath the play's lines: between the page buttons the window covers it.
        UiKit.Text(header, "Page", "", new Vector2(0, -748), new Vector2(400, 40), 26f, soft);

        var detail = new GameObject(root.Engine, "Detail", root.Transform).Transform;
        detail.LocalPosition = new Vector3(0, -360, 0);
        var window = UiKit.Panel(detail, "Window", new Vector2(0, 70), new Vector2(3 * CellSize + 60, 3 * CellSize + 40), new Color(0.05f, 0.04f, 0.1f, 0.95f));
        window.RaycastTarget = false;
        for (int r = 0; r < 3; r++)
            UiKit.Picture(window.Transform, "Reel" + r, "fondo-rodillo-top", new Vector2((r - 1) * CellSize, 0),
                new Vector2(CellSize + 4, 3 * CellSize + 20)).RaycastTarget = false;
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < 3; i++)
            {
                var cell = UiKit.Picture(window.Transform, "Cell" + (3 * r + i), null, new Vector2((r - 1) * CellSize, (1 - i) * CellSize),
                    new Vector2(CellSize - 10, CellSize - 10));
                cell.PreserveAspect = true;
                cell.RaycastTarget = false;
            }
        UiKit.Text(detail, "Name", "", new Vector2(0, 70), new Vector2(600, 200), 60f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        for (int n = 0; n < 3; n++)
            UiKit.Text(detail, "Line" + n, "", new Vector2(0, -220 - n * 52), new Vector2(860, 48), 32f, n == 0 ? UiKit.Gold : UiKit.Cream, shrinkToFit: true);

        Close(root, HistoryHeight);
        root.AddComponent<HistoryManager>();
    }

    static void BuildReminder(GameObject root)
    {
        Frame(root, "¿UN DESCANSO?", ReminderHeight, new Vector2(0, 40), new Vector2(800, 440));
        var buttons = new GameObject(root.Engine, "Buttons", root.Transform).Transform;
        var go = UiKit.MakeButton(buttons, "BtnContinue", "popup-boton-menu", new Vector2(-215, -270), new Vector2(390, 120), "SEGUIR JUGANDO", 38f);
        UiKit.KeyCap(go.Transform, UiKit.KEY_SPACE, new Vector2(0, -92));
        var leave = UiKit.MakeButton(buttons, "BtnLeave", "popup-boton-menu", new Vector2(215, -270), new Vector2(390, 120), "SALIR", 38f);
        UiKit.KeyCap(leave.Transform, UiKit.KEY_ESCAPE, new Vector2(0, -92));
        root.AddComponent<SessionReminder>();
    }

    static void Cell(Transform row, string name, float x, float width, TextAlign align) =>
        UiKit.Text(row, name, "", new Vector2(x, 0), new Vector2(width, RowStep - 16), 30f, UiKit.Cream, align, shrinkToFit: true).RaycastTarget = false;

    /// <summary>The popup's canvas, its panel (child 0) and its texts (child 1: title, message).</summary>
    static void Frame(GameObject root, string title, float height, Vector2 messageAt, Vector2 messageSize)
    {
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = RenderMode.WorldSpace;
            c.SortingOrder = PopupTemplates.POPUP_SORTING;
        });
        UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(960, height), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var texts = new GameObject(root.Engine, "Texts", root.Transform).Transform;
        UiKit.Text(texts, "Title", title, new Vector2(0, height / 2 - 98), new Vector2(760, 84), 54f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(texts, "Message", "", messageAt, messageSize, 36f, UiKit.Cream, shrinkToFit: true);
    }

    static void Close(GameObject root, float height)
    {
        var close = UiKit.MakeButton(root.Transform, "CloseButton", "bt-cerrar", new Vector2(410, height / 2 - 60), caption: null);
        UiKit.KeyCap(close.Transform, UiKit.KEY_ESCAPE, new Vector2(0, -70));
    }
}

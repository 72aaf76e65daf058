using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.UI;

namespace Brakmar.Game.Content;

/// <summary>
/// The AJUSTES popup and the page popup (terms of use, privacy), in the shape the popup layer reads: child 0 the
/// panel, child 1 the texts (title, message), child 2 the rows, last child "CloseButton".
///
/// AJUSTES, child 2 "Rows": one child per setting, in <see cref="SettingsManager.Rows"/> order, each with child 0
/// "Label" and then its controls: a volume row "Minus", "Value" (the percent) and "Plus", a switch row "Toggle",
/// whose "Caption" says SÍ or NO. Every button wears the cap of its key (<see cref="SettingsManager.Rows"/> names
/// them) beside it.
/// </summary>
public static class SettingsContent
{
    const float PanelHeight = 1240f, RowHeight = 118f, RowGap = 16f;

    public static void Register(Brakmar.Engine.Engine engine)
    {
        engine.Templates.Register(PopupCatalog.TemplateNames[PopupCatalog.SETTINGS_TEMPLATE], BuildSettings);
        engine.Templates.Register(PopupCatalog.TemplateNames[PopupCatalog.PAGE_TEMPLATE], BuildPage);
    }

    static void BuildSettings(GameObject root)
    {
        var panel = Frame(root, "AJUSTES");
        _ = panel;
        var rows = new GameObject(root.Engine, "Rows", root.Transform).Transform;
        float top = (SettingsManager.Rows.Count - 1) * (RowHeight + RowGap) / 2f - 40f;
        for (int i = 0; i < SettingsManager.Rows.Count; i++)
        {
            var spec = SettingsManager.Rows[i];
            var row = UiKit.Picture(rows, spec.Name, "popup-boton-menu", new Vector2(0, top - i * (RowHeight + RowGap)), new Vector2(840, RowHeight), UiKit.Gold).Transform;
            UiKit.Text(row, "Label", spec.Caption, new Vector2(-200, 0), new Vector2(340, 90), 34f, UiKit.Cream, TextAlign.Left, UiKit.Ink, shrinkToFit: true);
            if (spec.Volume)
            {
                Control(row, "Minus", "-", spec.Keys[0], new Vector2(70, 0), capAt: -78);
                UiKit.Text(row, "Value", "", new Vector2(185, 0), new Vector2(130, 90), 36f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
                Control(row, "Plus", "+", spec.Keys[1], new Vector2(295, 0), capAt: 78);
            }
            else Control(row, "Toggle", "", spec.Keys[0], new Vector2(185, 0), capAt: 155, width: 220);
        }
        Close(root);
        root.AddComponent<SettingsManager>();
    }

    static void BuildPage(GameObject root)
    {
        Frame(root, "");
        var message = root.Transform.GetChild(1).GetChild(1).GameObject.GetComponent<Label>()!;
        message.Alignment = TextAlign.Top;
        new GameObject(root.Engine, "Buttons", root.Transform);
        Close(root);
        root.AddComponent<PageManager>();
    }

    /// <summary>The popup's canvas, its panel (child 0) and its texts (child 1: title, message).</summary>
    static Image Frame(GameObject root, string title)
    {
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        root.Transform.Size = new Vector2(1080, 1920);
        root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = RenderMode.WorldSpace;
            c.SortingOrder = PopupTemplates.POPUP_SORTING;
        });
        var panel = UiKit.Picture(root.Transform, "Background", "popup-fondo", Vector2.Zero, new Vector2(940, PanelHeight), new Color(0.16f, 0.09f, 0.25f, 0.97f));
        var texts = new GameObject(root.Engine, "Texts", root.Transform).Transform;
        UiKit.Text(texts, "Title", title, new Vector2(0, PanelHeight / 2 - 98), new Vector2(760, 84), 54f, UiKit.Gold, TextAlign.Center, UiKit.Ink);
        UiKit.Text(texts, "Message", "", new Vector2(0, -90), new Vector2(800, 960), 32f, UiKit.Cream, shrinkToFit: true);
        return panel;
    }

    /// <summary>A button of a row with its key cap <paramref name="capAt"/> units to its side.</summary>
    static void Control(Transform row, string name, string caption, string key, Vector2 at, float capAt, float width = 92)
    {
        var button = UiKit.MakeButton(row, name, "popup-boton-menu", at, new Vector2(width, 92), caption, width > 92 ? 40f : 60f, new Color(0.55f, 0.12f, 0.16f, 1f));
        UiKit.KeyCap(button.Transform, key, new Vector2(capAt, 0));
    }

    static void Close(GameObject root)
    {
        var close = UiKit.MakeButton(root.Transform, "CloseButton", "bt-cerrar", new Vector2(400, PanelHeight / 2 - 60), caption: null);
        UiKit.KeyCap(close.Transform, UiKit.KEY_ESCAPE, new Vector2(0, -70));
    }
}

/*
 * Drives the popup layer through asking for a popup, its slide in, a click or key, its slide out
 * and the popup that waited behind it. The test class holds one GameStage, and xUnit makes a new
 * instance for each test case, so no session or layer state carries over. A typical test fills the
 * session's settings, raises a popup through Hud, calls Settle to let the slide finish, and then
 * reads the layer's current popup and its two flags, PopupDeployed and DeployingPopup. Where an
 * overlap is wanted, a few single steps replace Settle so that the next action lands in the middle
 * of a slide.
 */
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.UI;

namespace Brakmar.Game.Tests.UI;

public sealed class PopupLayerTests : IDisposable
{
    /// <summary>
    /// The scene name is part of the setup: under "Login" the menu hides its shop entry, which the
    /// expected entries and key numbers below count on.
    /// </summary>
    private readonly GameStage _stage = new("Login");

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void A_popup_asked_for_while_another_shows_waits_until_the_first_is_destroyed()
    {
        // The catalogue has to be in place before a popup is raised, as the texts come from it:
        // NOT_FUNDS has message number 2 and so reads "title 2", CONNECTION_TIMEDOUT has 6 and
        // reads "message 6".
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Hud.DisplayPopup(PopupCatalog.NOT_FUNDS);
        _stage.Hud.DisplayPopup(PopupCatalog.CONNECTION_TIMEDOUT); // arrives while the first is still sliding in
        _stage.Settle();
        var first = _stage.Layer.CurrentPopup!;
        Assert.Equal(PopupCatalog.NOT_FUNDS, _stage.Layer.CurrentPopupName);
        Assert.True(_stage.Layer.PopupDeployed);
        Assert.Equal("title 2", _stage.TitleOfCurrent().Text);

        _stage.Layer.ClosePopup();
        // Looked at on each poll of the wait, because an overlap of the two popups would be over,
        // and invisible, by the time the wait ends.
        bool secondBeforeFirstGone = false;
        _stage.H.RunUntil(() =>
        {
            if (_stage.Layer.CurrentPopupName == PopupCatalog.CONNECTION_TIMEDOUT && !first.IsDestroyed) secondBeforeFirstGone = true;
            return _stage.Layer.CurrentPopupName == PopupCatalog.CONNECTION_TIMEDOUT && _stage.Layer.PopupDeployed;
        }, 240, "the second popup");
        Assert.False(secondBeforeFirstGone);
        Assert.True(first.IsDestroyed);
        Assert.Equal("message 6", _stage.MessageOfCurrent().Text);
    }

    /// <summary>
    /// Only "Main" with the camera up gives 13. "Shop" with the camera up still gives 0, so neither
    /// the scene nor the camera flag decides the height alone.
    /// </summary>
    [Theory]
    [InlineData("Login", true, 0f)]
    [InlineData("Shop", true, 0f)]
    [InlineData("Main", true, 0f)]
    [InlineData("Main", false, 13f)]
    [InlineData("Shop", false, 0f)]
    public void A_popup_rests_higher_only_in_the_table_with_its_camera_up(string scene, bool cameraDown, float height)
    {
        // "Login" is already loaded by the stage. The other scenes need a builder of their own; it
        // makes no popup layer, since the one from "Login" is kept across scenes, but it must add
        // a ButtonsManager for Load to find.
        if (scene != "Login")
        {
            _stage.Engine.Scenes.Register(scene, _ =>
            {
                var cam = new GameObject(_stage.Engine, "Main Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.AddComponent<Brakmar.Game.Table.ButtonsManager>();
            });
            _stage.Load(scene);
        }
        _stage.Session.gameStatus.cameraIsDown = cameraDown;
        _stage.Hud.DisplayPopup(PopupCatalog.HELP);
        // Read before any step runs, so this is the starting height; after one step the slide
        // could already have moved the popup.
        Assert.Equal(20f, _stage.Layer.CurrentPopup!.Transform.LocalPosition.Y); // created above the screen
        _stage.Settle();
        Assert.True(_stage.Layer.PopupDeployed);
        Assert.Equal(height, _stage.Layer.CurrentPopup!.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Covers a whole menu visit: entries and version texts, the refusal of a second menu, and the
    /// state the layer must return to after closing.
    /// </summary>
    [Fact]
    public void The_menu_on_the_home_screen_has_no_shop_entry_and_its_close_button_frees_the_layer()
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Session.gameConfiguration.settings.buildVersion = "2.4.1";
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        var menu = _stage.Layer.CurrentPopup!;
        var row = menu.Transform.GetChild(2);
        // The shop entry is switched off, not removed, so the other entries keep their child
        // indexes: AYUDA stays at 1 although it is the first one visible.
        Assert.False(row.GetChild(0).GameObject.ActiveSelf);
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(row.GetChild(i).GameObject.ActiveSelf));
        var versions = menu.Transform.GetChild(1);
        // The three texts come from different places: child 0 from the platform, child 1 from the
        // session's user, child 2 from the build version set above.
        Assert.Equal("ID de Jugador: PLAYER-7", versions.GetChild(1).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("2.4.1", versions.GetChild(2).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(_stage.Engine.Platform.AppVersion, versions.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.False(_stage.Session.gameStatus.gameInProcess);

        // A second menu is refused while one is up.
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        Assert.Same(menu, _stage.Layer.CurrentPopup);

        // The close button is the last child, after the texts and the row of entries, so it is
        // reached through the child count and not a fixed index.
        Assert.Equal("CloseButton", menu.Transform.GetChild(menu.Transform.ChildCount - 1).Name);
        Assert.True(_stage.Layer._skipButton!.Press());
        _stage.Settle();
        Assert.True(menu.IsDestroyed);
        // The layer counts as free only when both flags are down: one stands for a popup at rest,
        // the other for one on its way in. The dark background and the session's own black-screen
        // flag must be cleared along with them.
        Assert.False(_stage.Layer.PopupDeployed || _stage.Layer.DeployingPopup);
        Assert.False(_stage.Layer._blackBackground!.Enabled);
        Assert.False(_stage.Session.gameImageScreenIsBlack());
    }

    /// <summary>
    /// Each row gives the entry's child index in the menu's button row, the popup expected
    /// afterwards ("" for none) and the page opened, if there is one. The mail address is expected
    /// percent-encoded as UTF-8, so "ó" becomes %C3%B3 and a line break %0A, while PLAYER-7, the
    /// code from SettingsWithCatalogue, needs no escaping.
    /// </summary>
    public static TheoryData<int, string, string?> MenuActions => new()
    {
        { 1, "HELP", null },
        { 2, "", "https://brakmar.test/faq.html" },
        { 3, PopupCatalog.TERMS, null },
        { 4, "", "https://store.test/brakmar" },
        {
            5, "",
            "mailto:ayuda@brakmar.test?subject=%5Bbrakmar%5D%20Petici%C3%B3n%20de%20soporte"
            + "&body=Nombre%20de%20usuario%3A%20PLAYER-7%20%0A%0AEscribe%20aqu%C3%AD%20tu%20problema..."
        },
        { 6, PopupCatalog.SETTINGS, null },
        { 7, PopupCatalog.PRIVACY, null },
    };

    [Theory]
    [MemberData(nameof(MenuActions))]
    public void Each_menu_entry_closes_the_menu_and_does_its_action(int entry, string popupAfter, string? urlOpened)
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        var menu = _stage.Layer.CurrentPopup!;
        Assert.True(menu.Transform.GetChild(2).GetChild(entry).GameObject.GetComponent<Button>()!.Press());
        // One Settle has to cover the menu's slide out and, for entries that lead to a popup, the
        // start of that popup.
        _stage.Settle();
        Assert.True(menu.IsDestroyed);
        Assert.Equal(popupAfter, _stage.Layer.CurrentPopupName ?? "");
        // The whole list is compared, so opening a page twice fails just as opening the wrong one
        // does.
        Assert.Equal(urlOpened is null ? [] : [urlOpened], _stage.H.Urls.Opened);
    }

    /// <summary>
    /// The second press comes while the menu is leaving, on the close button, on another entry or
    /// on the same entry again. All three must end alike: HELP on screen, the menu gone and no page
    /// opened.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("faq")]
    [InlineData("help")]
    public void Only_the_first_press_on_a_menu_acts_and_the_layer_tracks_the_popup_on_screen(string second)
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        var menu = _stage.Layer.CurrentPopup!;
        var row = menu.Transform.GetChild(2);
        Button Entry(int i) => row.GetChild(i).GameObject.GetComponent<Button>()!;

        Assert.True(Entry(1).Press()); // AYUDA
        _stage.H.Step(3);              // the menu is sliding out
        var other = second switch { "close" => _stage.Layer._skipButton!, "faq" => Entry(2), _ => Entry(1) };
        // The return value is left unchecked; what the test holds the layer to is the state after
        // everything has settled.
        other.Press();
        _stage.Settle();

        Assert.True(menu.IsDestroyed);
        Assert.Equal(PopupCatalog.HELP, _stage.Layer.CurrentPopupName);
        Assert.False(_stage.Layer.CurrentPopup!.IsDestroyed);
        Assert.True(_stage.Layer.PopupDeployed);
        Assert.False(_stage.Layer.DeployingPopup);
        Assert.Empty(_stage.H.Urls.Opened);

        // A popup raised now waits for HELP instead of being drawn over it; HELP's close button closes HELP.
        var help = _stage.Layer.CurrentPopup!;
        _stage.Hud.DisplayPopup(PopupCatalog.CONNECTION_LOST);
        _stage.Settle();
        // The same object must still be current, which shows that CONNECTION_LOST is held back and
        // has neither replaced HELP nor closed it.
        Assert.Same(help, _stage.Layer.CurrentPopup);
        Assert.True(_stage.Layer._skipButton!.Press());
        _stage.H.RunUntil(() => _stage.Layer.CurrentPopupName == PopupCatalog.CONNECTION_LOST && _stage.Layer.PopupDeployed, 240, "the queued popup");
        Assert.True(help.IsDestroyed);
    }

    /// <summary>
    /// Calls the layer directly instead of going through Hud, so that two popups really overlap.
    /// The end of HELP's slide out must then not clear the current popup or the flags, which by
    /// that time belong to NOT_FUNDS.
    /// </summary>
    [Fact]
    public void A_slide_out_that_ends_after_the_next_popup_showed_leaves_that_popup_current()
    {
        _stage.Hud.DisplayPopup(PopupCatalog.HELP);
        _stage.Settle();
        var help = _stage.Layer.CurrentPopup!;
        var hiding = _stage.Layer.StartRoutine(_stage.Layer.HidePopup());
        _stage.H.Step(2);
        // Shown while HELP still slides out (a caller that did not wait for the layer).
        _stage.Layer.DisplayPopup(PopupCatalog.NOT_FUNDS);
        // Waits for exactly the end of the slide out, not for a Settle, because the flags are to
        // be checked at the moment the old routine finishes. DeployingPopup or PopupDeployed will
        // do there, as NOT_FUNDS may still be sliding in.
        _stage.H.RunUntil(() => !hiding.IsRunning, 240, "the slide-out");
        Assert.True(_stage.Layer.DeployingPopup || _stage.Layer.PopupDeployed, "the layer looks free while NOT_FUNDS is up");
        _stage.Settle();

        Assert.True(help.IsDestroyed);
        Assert.Equal(PopupCatalog.NOT_FUNDS, _stage.Layer.CurrentPopupName);
        Assert.True(_stage.Layer.PopupDeployed);
        Assert.False(_stage.Layer.DeployingPopup);
    }

    /// <summary>
    /// The code matters only for KNOWN_ERROR: 17 shows "title 17", while API_IS_DOWN shows its
    /// fixed number 19 with code 0. The catalogue ends at 30, so code 99 finds no entry and falls
    /// back to the general title.
    /// </summary>
    [Theory]
    [InlineData("KNOWN_ERROR", 17, "title 17", true)]
    [InlineData("API_IS_DOWN", 0, "title 19", true)]
    [InlineData("CONNECTION_TIMEDOUT", 0, "title 6", true)]
    [InlineData("PURCHASE_ERROR", 0, "title 20", false)]
    [InlineData("PURCHASE_SUCCEED", 0, "title 24", false)]
    [InlineData("KNOWN_ERROR", 99, ErrorTexts.FALLBACK_TITLE, true)]
    public void Error_popups_show_their_catalogue_text_and_only_some_reload(string popup, int code, string title, bool reloads)
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Session.gameStatus.errorHandler = new Brakmar.Protocol.ErrorHandler { code = code };
        _stage.Session.gameStatus.GameIsLoaded = true;
        // Taken before the press, because a reload destroys this object; whether it survived is
        // how the test tells a reload from a plain close.
        var layerObject = _stage.Layer.GameObject;
        _stage.Hud.DisplayPopup(popup);
        _stage.Settle();
        Assert.Equal(title, _stage.TitleOfCurrent().Text);
        Assert.True(_stage.ButtonOfCurrent(0).Press());
        _stage.Settle();
        Assert.Equal(reloads, layerObject.IsDestroyed);
        // A reload also resets GameIsLoaded, which was set to true above; a popup that merely
        // closes leaves it alone.
        Assert.Equal(!reloads, _stage.Session.gameStatus.GameIsLoaded);
        // Found through the engine and not through _stage.Layer, which still points at the
        // destroyed layer after a reload. Reloaded or not, the layer now in the scene must show
        // nothing.
        Assert.Null(_stage.Engine.Find(PopupTemplates.LAYER)!.GetComponent<PopupManager>()!.CurrentPopup);
    }

    // What a key does on each popup: the popup left on screen afterwards ("" none), "reloaded" or "shop"; and the
    // page it opened.
    public static TheoryData<string, string, string, string?> PopupKeyCases => new()
    {
        { PopupCatalog.MENU, "Escape", "", null },
        { PopupCatalog.MENU, "1", PopupCatalog.HELP, null },                        // the first entry shown on the home screen: AYUDA
        { PopupCatalog.MENU, "6", PopupCatalog.SETTINGS, null },                    // AJUSTES, the sixth entry shown there
        { PopupCatalog.MENU, "9", PopupCatalog.MENU, null },                        // only eight entries are shown there
        { PopupCatalog.MENU, "Enter", PopupCatalog.MENU, null },
        { PopupCatalog.HELP, "Escape", "", null },
        { PopupCatalog.HELP, "Space", PopupCatalog.HELP, null },                    // SIGUIENTE: the next page
        { PopupCatalog.NOT_FUNDS, "Escape", "", null },                             // VOLVER
        { PopupCatalog.NOT_FUNDS, "Enter", "shop", null },                          // COMPRAR
        { PopupCatalog.NOT_FUNDS, "Space", "shop", null },                          // the main button, as Enter
        { PopupCatalog.PURCHASE_SUCCEED, "Enter", "", null },
        { PopupCatalog.PURCHASE_SUCCEED, "Space", "", null },
        { PopupCatalog.PURCHASE_SUCCEED, "Escape", "", null },                      // its only button just closes it
        { PopupCatalog.CONNECTION_LOST, "Enter", "reloaded", null },                // RECARGAR
        { PopupCatalog.CONNECTION_LOST, "Space", "reloaded", null },
        { PopupCatalog.CONNECTION_LOST, "Escape", PopupCatalog.CONNECTION_LOST, null },
        { PopupCatalog.UPDATE, "Enter", "reloaded", "https://store.test/brakmar" },         // the store page, then a reload
    };

    /// <summary>
    /// "reloaded" and "shop" are markers, not popup names, so they are sorted out before the plain
    /// comparison of names.
    /// </summary>
    [Theory]
    [MemberData(nameof(PopupKeyCases))]
    public void A_popup_key_does_what_a_click_on_its_button_does(string popup, string key, string after, string? url)
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Session.gameStatus.GameIsLoaded = true;
        // Held in a local so that the check for a reload looks at the layer that received the key.
        var layer = _stage.Layer;
        if (popup == PopupCatalog.MENU) _stage.Hud.DeployMenu(null);
        else _stage.Hud.DisplayPopup(popup);
        _stage.Settle();
        var shown = layer.CurrentPopup!;

        Key(key);
        _stage.Settle();

        if (after == "reloaded") Assert.True(layer.GameObject.IsDestroyed);
        else if (after == "shop") Assert.Equal("Shop", _stage.Engine.Scenes.ActiveSceneName);
        else Assert.Equal(after, layer.CurrentPopupName ?? "");
        // The popup object survives exactly when the expected popup is the one that was raised.
        // HELP with Space is such a case: the page turns inside the same object. MENU with "1" is
        // not: HELP replaces it and the menu is destroyed.
        Assert.Equal(after == popup, !shown.IsDestroyed);
        Assert.Equal(url is null ? [] : [url], _stage.H.Urls.Opened);
    }

    /// <summary>
    /// Walks the help from first to last page, collecting headings and texts, then goes back,
    /// forward and out.
    /// </summary>
    [Fact]
    public void The_help_turns_its_pages_by_Space_and_the_arrows_and_its_last_page_closes_it()
    {
        var settings = GameStage.SettingsWithCatalogue();
        // The last page turns this rate into a percentage: 0.95 must read as "95 %".
        settings.games = new Brakmar.Protocol.Games { brakmar = new Brakmar.Protocol.Brakmar { targetRtp = 0.95 } };
        _stage.Session.gameConfiguration.settings = settings;
        _stage.Hud.DisplayPopup(PopupCatalog.HELP);
        _stage.Settle();
        var help = _stage.Layer.CurrentPopup!.GetComponent<HelpManager>()!;
        // Looks the label up at each call. Within the help's texts, child 2 is the page heading
        // and child 3 the page counter.
        string Heading() => _stage.Layer.CurrentPopup!.Transform.GetChild(1).GetChild(2).GameObject.GetComponent<Label>()!.Text;
        var seen = new List<string>();
        var texts = new List<string>();

        Key("Left"); // nowhere to go back to from the first page
        _stage.Settle();
        Assert.Equal(0, help.Page);
        for (int page = 0; page < HelpManager.Pages.Count; page++)
        {
            seen.Add(Heading());
            texts.Add(_stage.MessageOfCurrent().Text);
            Assert.Equal((page + 1) + " / " + HelpManager.Pages.Count, _stage.Layer.CurrentPopup!.Transform.GetChild(1).GetChild(3).GameObject.GetComponent<Label>()!.Text);
            // Space is pressed only between pages, since on the last one it closes the help. Five
            // pages take four presses, and the counter runs from "1 / 5" to "5 / 5".
            if (page < HelpManager.Pages.Count - 1) { Key("Space"); _stage.Settle(); }
        }
        Assert.Equal(["EL JUEGO", "FUNCIONES", "MINIJUEGOS", "TECLAS", "LA MÁQUINA"], seen);
        var all = string.Join("\n", texts);
        // Every feature and minigame under the name its own panel shows, the machine's return as the server states it,
        // and what coins are worth.
        foreach (var name in new[] { "AVANCES", "RETENCIONES", "DOBLA O BONO:", "SUBE O BONO:", "¡AL ABORDAJE!", "EL KRAKEN", "EL MAPA", "EL SAQUEO", "COMODÍN" })
            Assert.Contains(name, all);
        Assert.DoesNotContain("DOBLA O BONOS", all);
        Assert.Contains("según el servidor: 95 % de lo apostado", texts[^1]);
        Assert.Contains("las monedas no tienen valor monetario", texts[^1]);

        // From the fifth page Left leads to the fourth, TECLAS. Right then returns to the fifth,
        // which has to be showing for Space to close the help.
        Key("Left");
        _stage.Settle();
        Assert.Equal("TECLAS", Heading());
        Key("Right");
        _stage.Settle();
        Key("Space"); // ENTENDIDO on the last page closes the help
        _stage.Settle();
        Assert.Null(_stage.Layer.CurrentPopup);
    }

    /// <summary>
    /// A key must obey the same limits as a click: no effect during the slide in, and only one
    /// action for each menu.
    /// </summary>
    [Fact]
    public void Popup_keys_are_ignored_while_their_clicks_are_and_act_once()
    {
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Hud.DeployMenu(null);
        _stage.H.Step(2);
        Key("Escape"); // still sliding in: the close button ignores clicks
        _stage.Settle();
        var menu = _stage.Layer.CurrentPopup!;
        Assert.Equal(PopupCatalog.MENU, _stage.Layer.CurrentPopupName);

        // Key runs a single step, so the Escape that follows arrives while the menu is still
        // sliding out. One opened page and a free layer show that it added nothing.
        Key("2");            // PREGUNTAS FRECUENTES
        Key("Escape");       // while it slides out: the menu has acted once already
        _stage.Settle();
        Assert.True(menu.IsDestroyed);
        Assert.Equal(["https://brakmar.test/faq.html"], _stage.H.Urls.Opened);
        Assert.False(_stage.Layer.PopupDeployed || _stage.Layer.DeployingPopup);

        // The badges show the keys of the entries shown.
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        // In "Login" the hidden shop entry gets no number, so the eight visible entries are
        // numbered from 1 without a gap.
        var badges = PopupKeys.MenuEntries(_stage.Layer.CurrentPopup!).Select(e => e.Transform.Find("Key/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], badges);
    }

    [Fact]
    public void Menu_entries_of_addresses_nobody_configured_are_hidden_and_the_pages_are_the_games_own()
    {
        // Replaced before the menu is raised, leaving out the FAQ, store and contact values; the
        // three entries that depend on them must disappear.
        _stage.Services.Settings = new ClientSettings { DevelopmentBaseUrl = "https://127.0.0.1:9/api/", PushAppId = _stage.Services.Settings.PushAppId };
        _stage.Session.gameConfiguration.settings = GameStage.SettingsWithCatalogue();
        _stage.Hud.DeployMenu(null);
        _stage.Settle();
        var shown = PopupKeys.MenuEntries(_stage.Layer.CurrentPopup!).Select(e => e.Transform.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal(["AYUDA", "TÉRMINOS DE USO", "AJUSTES", "PRIVACIDAD", "ÚLTIMAS JUGADAS"], shown);

        // Keys follow the visible order, so they shift when entries are hidden: TÉRMINOS DE USO is
        // now "2" where the full menu has it third, and PRIVACIDAD is "4" instead of seventh.
        foreach (var (key, page, title, says) in new[]
                 {
                     ("2", PopupCatalog.TERMS, "TÉRMINOS DE USO", "no tienen valor monetario"),
                     ("4", PopupCatalog.PRIVACY, "PRIVACIDAD", "carpeta de datos"),
                 })
        {
            // The menu is still up on the first pass; on the second it has to be raised again if
            // Escape left the layer empty.
            if (_stage.Layer.CurrentPopup is null) { _stage.Hud.DeployMenu(null); _stage.Settle(); }
            Key(key);
            _stage.Settle();
            Assert.Equal(page, _stage.Layer.CurrentPopupName);
            var texts = _stage.Layer.CurrentPopup!.Transform.GetChild(1);
            Assert.Equal(title, texts.GetChild(0).GetComponent<Label>()!.Text);
            Assert.Contains(says, texts.GetChild(1).GetComponent<Label>()!.Text);
            Key("Escape");
            _stage.Settle();
        }
        Assert.Empty(_stage.H.Urls.Opened);
    }

    /// <summary>
    /// Holds the key down for exactly one engine step; with no step between them, press and release
    /// would fall into the same frame. No Settle is included, so callers can place a key in the
    /// middle of a slide.
    /// </summary>
    private void Key(string key)
    {
        _stage.Engine.Input.KeyDown(key);
        _stage.H.Step();
        _stage.Engine.Input.KeyUp(key);
    }

    /// <summary>
    /// No settings are filled in here: the popup takes its title from a constant, so it can be
    /// shown without a catalogue.
    /// </summary>
    [Fact]
    public void Connection_lost_marks_the_link_down_until_its_button_reloads()
    {
        _stage.Hud.DisplayPopup(PopupCatalog.CONNECTION_LOST);
        _stage.Settle();
        Assert.False(_stage.Session.gameStatus.HasConnection);
        Assert.Equal(PopupCatalog.CONNECTION_LOST_TITLE, _stage.TitleOfCurrent().Text);
        Assert.Equal(PopupButtonActions.RELOAD_SPRITE, _stage.ButtonOfCurrent(0).Image!.Sprite!.Name);
        int reloads = 0;
        // Counts reloads through the services' event, which would reveal a second reload that the
        // state afterwards could not.
        _stage.Services.Reloading += Count;
        // A double press reloads once.
        Assert.True(_stage.ButtonOfCurrent(0).Press());
        Assert.False(_stage.ButtonOfCurrent(0).Press());
        _stage.Settle();
        Assert.Equal(1, reloads);
        Assert.True(_stage.Session.gameStatus.HasConnection);
        void Count() => reloads++;
    }
}

/// <summary>
/// Lets tests read the image manager's black-screen flag straight from the session.
/// </summary>
static class SessionProbe
{
    public static bool gameImageScreenIsBlack(this GameManager gm) => gm.imageManager.screenIsBlack;
}

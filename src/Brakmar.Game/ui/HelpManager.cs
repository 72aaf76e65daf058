/*
 * Shows the help one page at a time, from a fixed list of Spanish texts, with one button that
 * steps back and one that steps on or closes the popup. Awake finds the labels and buttons by
 * child position and wires the presses, Start opens the first page, and from then on each change
 * goes through Show. Page is the shared state: Show sets it and redraws from it, and both
 * listeners read it when pressed. The machine's return is put into the text each time a page is
 * shown, so it follows the settings held at that moment.
 */
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Table;

namespace Brakmar.Game.UI;

/// <summary>
/// The "HELP" popup (AYUDA): one page at a time, ANTERIOR and SIGUIENTE between them, ENTENDIDO on the last page
/// closes it. Layout: child 1 holds the title (0), the page's text (1), its heading (2) and "n / N" (3); child 2 the
/// buttons, back (0) and on (1); the close button last. The pages use the panels' own names.
/// </summary>
public class HelpManager : Component
{
    /// <summary>
    /// Joined into the last page's text as a plain token. PageText swaps it for the figure, so text
    /// taken straight from Pages still carries the token.
    /// </summary>
    public const string RTP = "{RTP}";

    /// <summary>The pages: heading and text; <see cref="RTP"/> stands for the machine's return as the server states it.</summary>
    public static readonly IReadOnlyList<(string Heading, string Text)> Pages =
    [
        ("EL JUEGO",
            "Elige la APUESTA y pulsa JUGAR. Abajo hay tres rodillos y una línea de premio, la del centro: tres figuras iguales " +
            "en ella pagan lo que dice la tabla PREMIOS, que ya cuenta tu apuesta. Tres frutas cualesquiera pagan dos veces la apuesta.\n\n" +
            "El COMODÍN vale por cualquier figura menos el bono; tres comodines pagan como tres diamantes azules.\n\n" +
            "Uno, dos o tres BONOS en la línea pagan bonos: 1, 2 o 6 por cada 250 monedas de apuesta.\n\n" +
            "Arriba se juega con bonos: tres rodillos de tres filas y ocho líneas, que se suman. Cada jugada cuesta la apuesta " +
            "y un bono por cada 250 monedas de apuesta; tres bonos en una línea te los devuelven."),
        ("FUNCIONES",
            "AVANCES: toca un rodillo para bajarlo una figura, tantas veces como avances tengas; AUTO avanza por ti y " +
            "PLANTARSE se queda con lo que hay.\n\n" +
            "RETENCIONES: sujeta uno o dos rodillos y vuelve a tirar gratis los demás.\n\n" +
            "DOBLA O BONO: tu premio se juega por partes. COBRAR se lleva la parte en juego; ARRIESGAR la dobla o la cambia " +
            "por bonos, uno por cada 1.000 monedas.\n\n" +
            "SUBE O BONO: COBRAR se lleva el premio; ARRIESGAR lo sube un peldaño de la escalera o lo cambia por bonos, " +
            "uno por cada 1.000 monedas.\n\n" +
            "¡AL ABORDAJE!: con el modo encendido, cada jugada de abajo llena el BOTÍN y un premio puede abrir el juego de la bola."),
        ("MINIJUEGOS",
            "LA BOLA: lánzala y cobra lo que marque la casilla donde caiga: tu premio multiplicado, o el BOTÍN.\n\n" +
            "Un premio de arriba te deja elegir: ABORDAJE (la bola) o MINIJUEGOS, donde la ruleta escoge uno de estos:\n\n" +
            "EL KRAKEN: destapa hasta tres escudos y suma sus premios, o RECOGER para plantarte. La calavera se lleva lo " +
            "ganado y te lo deja en bonos.\n\n" +
            "EL MAPA: toca monumentos y suma premios hasta dar con la parada, que cobra, dobla o parte por la mitad; RECOGER te planta antes.\n\n" +
            "EL SAQUEO: pasan cinco botines de uno en uno; ELEGIR se queda con el que tienes delante."),
        ("TECLAS",
            "Espacio: JUGAR y, en cada pantalla, la opción principal: cobrar, plantarse, lanzar, recoger, aceptar.\n" +
            "Esc: el menú, o volver y cerrar.\n" +
            "B: subir la apuesta.    P: la tabla de premios.\n" +
            "Flechas arriba y abajo: el juego de arriba y el de abajo.\n" +
            "1, 2, 3: los rodillos, en avances y retenciones.\n" +
            "A: avance automático (fuera de las funciones, los ajustes).\n" +
            "R: arriesgar.    S: la tienda.    M: el sonido.\n" +
            "F11: pantalla completa.\n\n" +
            "Cada botón lleva su tecla en una placa, que se ve mientras el botón responde."),
        ("LA MÁQUINA",
            "Cada jugada la decide el servidor; el juego te la enseña.\n\n" +
            "Retorno de la máquina, según el servidor: " + RTP + " de lo apostado a la larga, con los bonos contados por lo que " +
            "devuelven en el juego de arriba.\n\n" +
            "Monedas y bonos son para jugar: las monedas no tienen valor monetario y no se cambian por dinero ni por premios."),
    ];

    Label? _heading, _text, _pageNumber;
    Button? _back, _on;
    /// <summary>
    /// The two faces of the same button: what it wears on the pages before the last, and what it
    /// wears on the last.
    /// </summary>
    Sprite? _onSprite, _lastSprite;
    /// <summary>
    /// Zero-based, and set only by Show after clamping, so it is a valid index into Pages.
    /// </summary>
    public int Page { get; private set; }

    public const string NEXT = "bt-siguiente", LAST = "bt-entendido";

    /// <summary>The machine's return as the server's settings state it, or the words for a server that does not say.</summary>
    public static string ReturnText()
    {
        // A missing link from the settings down gives 0, which the next line takes as "not
        // stated".
        double rtp = GameManager.Instance.gameConfiguration.settings?.games?.brakmar?.targetRtp ?? 0;
        // The rate is a fraction, not a percentage: 0.95 reads "95 %". Zero or less gives the
        // words instead.
        return rtp > 0 ? NumberText.Percent(rtp) : "no lo indica";
    }

    /// <summary>A page's text as shown: the return filled in.</summary>
    public static string PageText(int page) => Pages[page].Text.Replace(RTP, ReturnText());

    protected override void Awake()
    {
        // With fewer than three children nothing is looked up or wired; the fields stay null, and
        // Show then changes only Page.
        if (Transform.ChildCount < 3) return;
        var texts = Transform.GetChild(1);
        _text = texts.ChildComponent<Label>(1);
        // Heading and page number are optional: a layout with only the first two texts still shows
        // the page's text.
        _heading = texts.ChildCount > 2 ? texts.ChildComponent<Label>(2) : null;
        _pageNumber = texts.ChildCount > 3 ? texts.ChildComponent<Label>(3) : null;
        var buttons = Transform.GetChild(2);
        _back = buttons.ChildComponent<Button>(0);
        _on = buttons.ChildComponent<Button>(1);
        // Taken before Show can replace it, since stepping back from the last page has to restore
        // this image.
        _onSprite = _on?.Image?.Sprite;
        _lastSprite = Engine.Assets.Sprite(LAST);
        _back?.OnClick.AddListener(() => Show(Page - 1));
        // One listener serves both roles, chosen at the press: with five pages, 0 to 3 move on and
        // 4 closes.
        _on?.OnClick.AddListener(() =>
        {
            if (Page < Pages.Count - 1) Show(Page + 1);
            else Close();
        });
    }

    protected override void Start() => Show(0);

    public void Show(int page)
    {
        // Out-of-range requests land on the nearest end: -1 shows page 0, and 5 of five pages
        // shows page 4.
        Page = Math.Clamp(page, 0, Pages.Count - 1);
        if (_heading is not null) _heading.Text = Pages[Page].Heading;
        if (_text is not null) _text.Text = PageText(Page);
        if (_pageNumber is not null) _pageNumber.Text = (Page + 1) + " / " + Pages.Count;
        // The first page has nowhere to go back to; the last one's button closes the help.
        _back?.GameObject.SetActive(Page > 0);
        // If the sprite wanted is null, the button keeps the image it has.
        if (_on?.Image is { } img && (Page == Pages.Count - 1 ? _lastSprite : _onSprite) is { } sprite) img.Sprite = sprite;
    }

    void Close()
    {
        var popups = GetComponentInParent<PopupManager>();
        // Without a popup manager above it, or while one reports a popup deploying, the press does
        // nothing and the last page stays up.
        if (popups is null || popups.DeployingPopup) return;
        popups.ClosePopup();
    }
}

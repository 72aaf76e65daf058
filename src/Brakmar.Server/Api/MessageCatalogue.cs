/*
 * Merges three sources into one array of popup texts: the service's own table, the composed
 * purchase limit text and the machine's refusals. The checks run in the constructor, which throws
 * on a clashing number, so a bad table stops construction instead of showing a wrong popup later.
 * After that the array is only read: by number through the indexer, as a range test through
 * Contains, and whole through ToWire.
 */
using Brakmar.Server.Machine;

namespace Brakmar.Server.Api;

/// <summary>
/// The Spanish texts the client shows in its popups, numbered from 1: the client picks message k at list
/// position k − 1, so the list is contiguous. Numbers 2, 6, 19, 20, 23 and 24 are fixed by the client's
/// own popups; the machine's refusal codes keep their own numbers; the service's codes sit in the gaps.
/// </summary>
public sealed class MessageCatalogue
{
    // Codes the service itself returns in error bodies.
    public const int UnexpectedError = 1;
    public const int NotFunds = 2;
    public const int UnknownPlayer = 3;
    public const int OtherDevice = 4;
    public const int MalformedRequest = 5;
    public const int ServiceDown = 6;
    public const int TooManyRequests = 7;
    public const int UnauthorizedClient = 8;
    public const int RequestTooLarge = 9;
    public const int ServiceBusy = 10;
    public const int NotificationNotFound = 11;
    public const int RecurringNotReady = 12;
    public const int ShopUnavailable = 13;
    public const int OfferEnded = 14;
    public const int PurchasePending = 15;
    public const int PurchaseAlreadyRegistered = 16;
    public const int ProductUnavailable = 17;
    public const int ReceiptInvalid = 18;
    public const int PurchaseCancelled = 21;
    public const int DailyBonus = 22;
    public const int ApiIsDown = 19;
    public const int PurchaseError = 20;
    public const int Update = 23;
    public const int PurchaseSucceed = 24;
    // Past the machine's own numbers, which follow 24.
    public const int BankFull = 40;
    public const int Suspended = 41;
    /// <summary>
    /// Has no row in Own: its text depends on the limit passed in, so the constructor composes it.
    /// </summary>
    public const int PurchaseLimit = 42;

    /// <summary>
    /// Rows may stand in any order, since the constructor keys them by number. A number used twice
    /// throws there; a constant without a row compiles and gets the generic filler text.
    /// </summary>
    static readonly (int Number, string Title, string Message)[] Own =
    [
        (UnexpectedError, "Error", "Ha ocurrido un error inesperado. Vuelve a intentarlo dentro de un momento."),
        (NotFunds, "Sin monedas", "No tienes monedas suficientes para jugar. Visita la tienda o espera a tu bono horario."),
        (UnknownPlayer, "Jugador no encontrado", "No encontramos tu partida. Vuelve a entrar en el juego."),
        (OtherDevice, "Otro dispositivo", "Esta partida pertenece a otro dispositivo y no puede jugarse desde este."),
        (MalformedRequest, "Petición no válida", "El juego ha enviado una petición que el servidor no entiende. Vuelve a cargar el juego."),
        (ServiceDown, "Servidor no disponible", "El servidor está en mantenimiento. Vuelve a intentarlo más tarde."),
        (TooManyRequests, "Demasiado rápido", "Has hecho demasiadas peticiones seguidas. Espera un momento y vuelve a jugar."),
        (UnauthorizedClient, "Versión no reconocida", "Esta versión del juego no está autorizada. Descarga la versión oficial."),
        (RequestTooLarge, "Petición demasiado grande", "El juego ha enviado una petición demasiado grande. Vuelve a cargar el juego."),
        (ServiceBusy, "Servidor ocupado", "El servidor no ha podido guardar tu jugada. No se ha movido ninguna moneda; vuelve a intentarlo."),
        (NotificationNotFound, "Premio ya recogido", "Este premio ya se ha recogido o ha caducado."),
        (RecurringNotReady, "Bono horario", "Tu bono horario todavía no está disponible."),
        (ShopUnavailable, "Tienda", "La tienda no está disponible en este momento."),
        (OfferEnded, "Oferta terminada", "Esta oferta ha terminado. Mira las nuevas ofertas de la tienda."),
        (PurchasePending, "Compra pendiente", "Tienes una compra pendiente de confirmar. Se completará en cuanto sea posible."),
        (PurchaseAlreadyRegistered, "Compra ya registrada", "Esta compra ya se había registrado en tu cuenta."),
        (ProductUnavailable, "Producto no disponible", "Este paquete de monedas ya no está a la venta."),
        (ReceiptInvalid, "Recibo no válido", "No hemos podido comprobar el recibo de tu compra."),
        (ApiIsDown, "Servicio caído", "El servicio de juego no está disponible ahora mismo. Vuelve a cargar el juego en unos minutos."),
        (PurchaseError, "Error en la compra", "No se ha podido completar la compra. Si se te ha cobrado, recibirás tus monedas en cuanto se confirme."),
        (PurchaseCancelled, "Compra cancelada", "Has cancelado la compra."),
        (DailyBonus, "Bono diario", "¡Vuelve mañana para seguir sumando días a tu racha!"),
        (Update, "Actualización disponible", "Hay una nueva versión del juego. Actualízala para seguir jugando."),
        (PurchaseSucceed, "¡Compra realizada!", "Las monedas ya están en tu banca. ¡Que tengas suerte!"),
        (BankFull, "Banca llena", "Tu banca ya tiene todas las monedas que puede guardar. Juega antes de sumar más."),
        (Suspended, "Cuenta suspendida", "Tu cuenta está suspendida y no puede jugar. Si crees que es un error, escribe a soporte."),
    ];

    /// <summary>
    /// Message k sits at index k − 1. Never empty: the constructor always adds PurchaseLimit, so
    /// there are at least 42 entries and the indexer's fallback at index 0 exists.
    /// </summary>
    readonly (string Title, string Message)[] _entries;

    /// <summary>
    /// Leaves the purchase limit unset, so message 42 names no amount.
    /// </summary>
    public MessageCatalogue() : this(MachineErrors.Texts) { }

    /// <param name="machineTexts">the machine's refusals, at their own numbers</param>
    /// <param name="purchaseLimit">the daily purchase limit as the shop prints its prices ("50,00 €"), when one is set</param>
    public MessageCatalogue(IReadOnlyDictionary<int, string> machineTexts, string? purchaseLimit = null)
    {
        var byNumber = new Dictionary<int, (string, string)>();
        foreach (var (n, title, message) in Own)
            if (!byNumber.TryAdd(n, (title, message)))
                throw new InvalidOperationException($"Message number {n} is defined twice.");
        // Added before the machine's texts, so a machine message numbered 42 is caught below as a
        // clash.
        byNumber[PurchaseLimit] = ("Límite de compras", purchaseLimit is null
            ? "Has llegado a tu límite de compras de hoy. Podrás volver a comprar mañana."
            : $"Has llegado a tu límite de compras de hoy ({purchaseLimit}). Podrás volver a comprar mañana.");
        foreach (var (n, text) in machineTexts)
        {
            // The fill loop starts at 1, so a lower number would otherwise be dropped silently.
            if (n < 1) throw new InvalidOperationException($"Machine message number {n} is below 1.");
            // The machine's numbers are unique as dictionary keys, so a failed add means the
            // service holds that number. The machine's refusals all share this one title.
            if (!byNumber.TryAdd(n, ("Jugada no válida", text)))
                throw new InvalidOperationException($"Machine message number {n} is already used by the service.");
        }
        // The highest number, not the count of texts, sets the length.
        var max = byNumber.Keys.Max();
        _entries = new (string, string)[max];
        // Gaps get a generic text so that later messages keep their positions. If 30 were
        // undefined and skipped, message 31 would land at index 29 and the client would show it
        // for 30.
        for (var k = 1; k <= max; k++)
            _entries[k - 1] = byNumber.TryGetValue(k, out var e)
                ? e
                : ("Error", "Ha ocurrido un error. Vuelve a cargar el juego.");
    }

    public int Count => _entries.Length;

    /// <summary>
    /// A number out of range yields message 1 instead of throwing, so an error answer can be built
    /// from whatever code arrives.
    /// </summary>
    public (string Title, string Message) this[int number] =>
        number >= 1 && number <= _entries.Length ? _entries[number - 1] : _entries[UnexpectedError - 1];

    /// <summary>
    /// True for filler numbers too: it tests the range, not whether a text was defined. PlayService
    /// uses it to replace a machine code the client has no position for with UnexpectedError.
    /// </summary>
    public bool Contains(int number) => number >= 1 && number <= _entries.Length;

    /// <summary>
    /// Builds a new array on each call, in number order; the index i becomes key i + 1, matching
    /// the indexer.
    /// </summary>
    public Protocol.Message[] ToWire() =>
        _entries.Select((e, i) => new Protocol.Message
        {
            key = i + 1,
            value = new Protocol.MessageValue { title = e.Title, message = e.Message },
        }).ToArray();
}

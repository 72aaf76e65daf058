/*
 * Holds the Spanish hint texts for the game as fixed data: one static list, built when the type is
 * initialised and exposed through a read-only interface, with no logic that picks, orders or
 * formats a tip.
 */
namespace Brakmar.AssetForge;

/// <summary>Loading-screen tips, one per line.</summary>
public static class Tips
{
    /// <summary>
    /// The texts quote game rules as literal words, such as eight prize lines, one bono per 250
    /// coins staked (so a stake of 1000 costs 4) and a daily streak that runs to the fifth day.
    /// Nothing here derives those figures, so a change to a rule needs the matching sentence edited
    /// by hand. Each entry is a complete sentence or two without line breaks or format
    /// placeholders, and can be shown as it stands. Inserting or removing an entry shifts the index
    /// of those after it.
    /// </summary>
    public static readonly IReadOnlyList<string> Lines =
    [
        "Pulsa la apuesta para cambiarla: cuanto más apuestas, mayores son los premios.",
        "El juego superior tiene ocho líneas de premio y cuesta un bono por cada 250 monedas de apuesta.",
        "Iza la vela para subir al juego superior y pulsa cubierta para volver abajo.",
        "Cuando la máquina ofrece retenciones, pulsa un rodillo para sujetarlo en la siguiente tirada.",
        "Con los avances puedes mover los rodillos uno a uno hasta encontrar el premio.",
        "Si no quieres gastar más avances, pulsa plantarse.",
        "En sube o bono, cobra el premio o arriésgalo para subir un peldaño de la escalera.",
        "En dobla o bono puedes doblar las monedas o cambiarlas por bonos.",
        "El modo abordaje acumula un botín que puedes ganar en el juego de la bola.",
        "Cuando aparecen los Braklings en cubierta, el modo abordaje está activo.",
        "En el Kraken, elige escudos y acumula premios, pero cuidado con la calavera.",
        "Puedes recoger lo ganado en el Kraken antes de que aparezca la calavera.",
        "En el mapa, cada monumento esconde un premio o una señal de parada.",
        "La señal STOP X2 del mapa dobla lo que llevas acumulado.",
        "En el saqueo, elige el botín antes de que el Brakling salga corriendo.",
        "En el juego de la bola, lánzala y mira en qué casilla cae.",
        "Cada hora tienes un bono gratis en la tienda: no te lo pierdas.",
        "Entra cada día para subir la racha de premios diarios hasta el quinto día.",
        "El comodín es el timón dorado de los rodillos de abajo.",
        "Los bonos se gastan en el juego superior: consigue más en las apuestas de abajo.",
        "La tabla de premios cambia con tu apuesta: consúltala arriba a la izquierda.",
        "Si se pierde la conexión, pulsa recargar y la partida seguirá donde estaba.",
        "Las ofertas de la tienda duran poco: mira el reloj de la oferta.",
        "Los sietes del juego superior son las figuras que más pagan.",
        "¡Al abordaje, Brakling! La fortuna sonríe a los valientes.",
    ];
}

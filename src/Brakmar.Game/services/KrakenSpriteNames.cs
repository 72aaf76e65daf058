/*
 * Builds one fixed list of 59 sprite names when the type is first used: 16 written out, then three
 * numbered series.
 */
namespace Brakmar.Game.Services;

/// <summary>The Kraken minigame's sprites, which the resource database keeps apart from the others.</summary>
public static class KrakenSpriteNames
{
    public static IReadOnlyList<string> InMoveOrder { get; } = Build();

    private static string[] Build()
    {
        var names = new List<string>
        {
            "kraken-escudo-1", "kraken-escudo-1-blink", "kraken-escudo-1-fin", "kraken-escudo-1-off",
            "kraken-escudo-1-BLANCO", "kraken-escudo-caida-1", "kraken-escudo-caida-2", "kraken-escudo-caida-3",
            "kraken-escudo-skull", "kraken-fin-juego", "kraken-tentaculo-cogiendo", "kraken-cogidos-01",
            "kraken-cogidos-sombra", "kraken-cogidos-lanzamiento", "kraken-bt-recoger-light", "kraken-bt-recoger",
        };
        for (int i = 1; i <= 6; i++) names.Add("kraken-salp" + i);
        // Two digits, from 01 to 11, unlike the unpadded salp names above; the text must match the
        // sprite name exactly.
        for (int i = 1; i <= 11; i++) names.Add("kraken-escudo-giro-" + i.ToString("00"));
        // This series starts at 00, so it holds 26 names.
        for (int i = 0; i <= 25; i++) names.Add("kraken-pulpo_" + i.ToString("00"));
        return names.ToArray();
    }
}

/*
 * Checks the committed manifest for the names the game asks for. The sprite and clip names are
 * read once into two static sets, and both theories only look names up in them. Sprite names come
 * from SpriteGroups, which builds families of variants by suffix or number and yields one labelled
 * group per test case; clip names stand in the attribute rows. Each case gathers its missing names
 * before it asserts, so one failure lists the whole gap. The check runs one way: a manifest entry
 * that no list mentions still passes.
 */
namespace Brakmar.AssetForge.Tests;

/// <summary>Names the game looks up by string; a missing one shows as an empty image or a silent clip.</summary>
public class RequiredNamesTests
{
    /// <summary>
    /// The set compares exact characters, so letter case and the choice of hyphen or underscore
    /// both count: a lower-case entry does not satisfy kraken-escudo-1-BLANCO. A name entered twice
    /// collapses into one.
    /// </summary>
    static readonly HashSet<string> Sprites = AssetFiles.Committed.Sprites.Select(s => s.Name).ToHashSet();
    static readonly HashSet<string> Clips = AssetFiles.Committed.Clips.Select(c => c.Name).ToHashSet();

    /// <summary>
    /// Keeps each plain name and puts its lit twin right after it, so ten names become twenty
    /// required sprites.
    /// </summary>
    static IEnumerable<string> WithLight(params string[] names) => names.SelectMany(n => new[] { n, n + "-light" });

    /// <summary>
    /// Each row holds a label and a string[], in the order of the theory's parameters. The ToArray
    /// calls matter: a lazy LINQ sequence is not a string[] and would not bind to the names
    /// parameter.
    /// </summary>
    public static IEnumerable<object[]> SpriteGroups()
    {
        yield return ["bottom figures", WithLight("figura-diamante-azul", "figura-diamante-rojo", "figura-diamante-verde", "figura-watermelon",
            "figura-strawberry", "figura-pear", "figura-plum", "figura-orange", "figura-bonos", "figura-comodin").ToArray()];
        yield return ["top figures", WithLight("figura-top-siete-azul", "figura-top-siete-rojo", "figura-top-siete-verde", "figura-top-escudo",
            "figura-top-drakkar", "figura-top-brakling", "figura-top-bonos").ToArray()];
        // Nine names in three forms make 27; the five joined on afterwards have no variants, which
        // gives 32.
        yield return ["ladder", new[] { "sube-mixto", "sube-naranjas", "sube-ciruelas", "sube-peras", "sube-fresas", "sube-sandias",
            "sube-diamante-verde", "sube-diamante-rojo", "sube-diamante-azul" }.SelectMany(n => new[] { n, n + "-off", n + "-light" })
            .Concat(["posible-premio-in", "posible-premio-out", "posible-bono-in", "posible-bono-out", "base-sube-premio"]).ToArray()];
        // WithLight would not fit this list: several buttons are asked for without a lit form, and
        // lanzalabola_bottom takes _light with an underscore.
        yield return ["buttons", new[] { "bt-apuesta", "bt-apuesta-top", "bt-izar-vela", "bt-cubierta", "bt-cobrar", "bt-arriesgar",
            "bt-autoavances-debug", "bt-fin-avances", "marquee-bt-tienda", "kraken-bt-recoger", "kraken-bt-recoger-light", "mapa-bt-recoger",
            "mapa-bt-recoger-light", "saqueo-bt-elegir", "saqueo-bt-elegir-light", "lanzalabola_bottom", "lanzalabola_bottom_light" }];
        yield return ["particles", new[] { "moneda", "paytable-shield" }];
        // Range takes a start and a count, so the last series runs from kraken-pulpo_00 to
        // kraken-pulpo_25. The "00" format pads to two digits, while kraken-salp1 to kraken-salp6
        // stay unpadded. The kraken-bt-recoger pair is in the buttons group too, so losing it
        // fails both cases.
        yield return ["kraken", new[] { "kraken-escudo-1", "kraken-escudo-1-blink", "kraken-escudo-1-fin", "kraken-escudo-1-off",
            "kraken-escudo-1-BLANCO", "kraken-escudo-caida-1", "kraken-escudo-caida-2", "kraken-escudo-caida-3", "kraken-escudo-skull",
            "kraken-fin-juego", "kraken-tentaculo-cogiendo", "kraken-cogidos-01", "kraken-cogidos-sombra", "kraken-cogidos-lanzamiento",
            "kraken-bt-recoger-light", "kraken-bt-recoger" }
            .Concat(Enumerable.Range(1, 6).Select(i => "kraken-salp" + i))
            .Concat(Enumerable.Range(1, 11).Select(i => "kraken-escudo-giro-" + i.ToString("00")))
            .Concat(Enumerable.Range(0, 26).Select(i => "kraken-pulpo_" + i.ToString("00"))).ToArray()];
        // Only the suffixed forms are required, 18 in all; a bare mapa-almacen would not count.
        yield return ["map", new[] { "mapa-almacen", "mapa-arboles", "mapa-caseta", "mapa-cuerno", "mapa-drakkar", "mapa-estatuas",
            "mapa-hacha", "mapa-iglesia", "mapa-puente" }.SelectMany(n => new[] { n + "-normal", n + "-blink" }).ToArray()];
        yield return ["loot", new[] { "saqueo-icon-barril", "saqueo-icon-chancho", "saqueo-icon-caja", "saqueo-icon-jamon",
            "saqueo-icon-cuerno", "saqueo-icon-salmon" }.SelectMany(n => new[] { n, n + "-off" })
            .Concat(["saqueo-escape-estela", "escape-brakling-01", "escape-brakling-02", "escape-brakling-03", "escape-brakling-04"]).ToArray()];
        yield return ["ball", new[] { "multiplicador-botin-01", "multiplicador-botin-02", "multiplicador-empty", "bolita-botin-01", "bolita-botin-02" }];
        // Five days by three suffixes give 15 names, from daily-dia1-pasado to daily-dia5-futuro.
        yield return ["daily", Enumerable.Range(1, 5).SelectMany(d => new[] { "-pasado", "-premio", "-futuro" }.Select(k => "daily-dia" + d + k)).ToArray()];
    }

    [Theory]
    [MemberData(nameof(SpriteGroups))]
    public void Sprites_the_game_asks_for_are_present(string group, string[] names)
    {
        var missing = names.Where(n => !Sprites.Contains(n)).ToList();
        Assert.True(missing.Count == 0, group + " missing: " + string.Join(", ", missing));
    }

    // The sound table the game plays by name: constant and clip.
    [Theory]
    [InlineData("cash cash_end add_wallet add_bonus button_pressed v_premio fx_premio fx_premio_bajo v_bonos inferior superior loading")]
    [InlineData("v_jinferior v_jsuperior fx_ap1 fx_ap2 fx_ap3 v_cambioapuesta spin_bottom spin_top stop_bottom stop_top")]
    [InlineData("av av1 av2 av3 av4 t_avances auto_advances_on auto_advances_off retentions_hit")]
    [InlineData("fx_wee fx_init_subebonos t_subebonos v_sube fx_no_sube v_dobla t_doblabonos fx_hachazo v_escogejuego t_selector t_selector_fin")]
    [InlineData("v_abordaje v_mas_botin v_remad_con_fuerza v_arriad_las_velas v_adelante_brakmar v_lanza_la_bola v_suerte v_porodin v_magnifico v_muy_bien")]
    [InlineData("v_tambores fx_bola t_bola_loop fx_abordaje_premio fx_entrada_abordaje")]
    [InlineData("v_kraken fx_kraken_intro t_kraken t_kraken_fin fx_kraken_escudo fx_prize fx_kraken_fin")]
    [InlineData("v_saqueo t_saqueo t_saqueo_fin fx_saqueo_pasitos fx_saqueo_mepiro")]
    [InlineData("v_map t_map t_map_fin fx_map_offer fx_map_select_prize fx_map_select_stop fx_map_select_stop2 v_map_bien v_map_muybien")]
    [InlineData("fx_premio_tick fx_premio_gran fx_premio_super fx_premio_mega v_gran_premio v_super_premio v_mega_premio")]
    public void Clips_of_the_sound_table_are_present(string names)
    {
        // Names in a row are parted by exactly one space: Split keeps empty entries, so a doubled
        // space would be looked up as a clip name of its own.
        var missing = names.Split(' ').Where(n => !Clips.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }
}

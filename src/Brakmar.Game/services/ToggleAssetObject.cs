/*
 * Describes one reel figure and supplies the fixed figure tables for the bottom and top reels.
 * Both tables build their entries through Make, and ImageManager copies them into one dictionary
 * per reel. The ids are numbered separately for each reel: 1 is a blue diamond below and a blue
 * seven above, so an id means nothing without its reel.
 */
namespace Brakmar.Game.Services;

/// <summary>A reel figure: its tag and the sprite names of its plain and lit forms.</summary>
public sealed class ToggleAssetObject
{
    public string spriteName;
    /// <summary>
    /// Not set by the constructor, so a new figure starts unlit.
    /// </summary>
    public bool isShinning;
    public bool isShineable;
    public object? spriteObject;
    public string ImageNormal;
    public string ImageShinning;

    public ToggleAssetObject(string spriteName, bool isShineable, object? spriteObject, string imageNormal, string imageShinning)
    {
        this.spriteName = spriteName;
        this.isShineable = isShineable;
        this.spriteObject = spriteObject;
        ImageNormal = imageNormal;
        ImageShinning = imageShinning;
    }

    /// <summary>Bottom-reel figures by server figure id (9 and 10 have none).</summary>
    public static IEnumerable<(int id, ToggleAssetObject figure)> BottomFigures()
    {
        // Entries are created afresh on each enumeration, so two callers never share these mutable
        // objects.
        yield return (1, Make("figure-diamond-blue", "figura-diamante-azul"));
        yield return (2, Make("figure-diamond-red", "figura-diamante-rojo"));
        yield return (3, Make("figure-diamond-green", "figura-diamante-verde"));
        yield return (4, Make("figure-watermelon", "figura-watermelon"));
        yield return (5, Make("figure-strawberry", "figura-strawberry"));
        yield return (6, Make("figure-pear", "figura-pear"));
        yield return (7, Make("figure-plum", "figura-plum"));
        yield return (8, Make("figure-orange", "figura-orange"));
        // The bonos figure is 11 here but 8 on the top reel.
        yield return (11, Make("figure-bono", "figura-bonos"));
        yield return (12, Make("figure-comodin", "figura-comodin"));
    }

    /// <summary>Top-reel figures by server figure id (7 has none).</summary>
    public static IEnumerable<(int id, ToggleAssetObject figure)> TopFigures()
    {
        yield return (1, Make("figure-top-seven-blue", "figura-top-siete-azul"));
        yield return (2, Make("figure-top-seven-red", "figura-top-siete-rojo"));
        yield return (3, Make("figure-top-seven-green", "figura-top-siete-verde"));
        yield return (4, Make("figure-top-escudo", "figura-top-escudo"));
        yield return (5, Make("figure-top-drakkar", "figura-top-drakkar"));
        yield return (6, Make("figure-top-brakling", "figura-top-brakling"));
        yield return (8, Make("figure-top-bonos", "figura-top-bonos"));
    }

    /// <summary>
    /// The lit name is derived from the plain one: "figura-pear" gives "figura-pear-light", so a
    /// sprite pair must follow that pattern. The tag is separate and uses other words.
    /// </summary>
    private static ToggleAssetObject Make(string tag, string normal) => new(tag, true, null, normal, normal + "-light");
}

/*
 * Register methods with empty bodies: calling them adds no sprites to the set.
 */
namespace Brakmar.AssetForge;
public static class Kraken { public static void Register(SpriteSet s) { } }
public static class Minigames { public static void Register(SpriteSet s) { } }
public static class Screens { public static void Register(SpriteSet s) { } }

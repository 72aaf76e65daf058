using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Store;

/// <summary>Coins thrown from one drawn label to another, in the world the particles fly in.</summary>
internal static class CoinFlight
{
    /// <summary>Where a drawn UI object sits in the world of the main camera (on the camera's plane), or null.</summary>
    public static Vector3? WorldOf(GameObject? uiObject)
    {
        if (uiObject is null || uiObject.IsDestroyed || Camera.Main is not { } camera) return null;
        if (uiObject.Engine.Ui.ScreenPointOf(uiObject) is not { } screen) return null;
        var world = camera.ScreenToWorld(screen);
        return new Vector3(world.X, world.Y, 0);
    }

    /// <summary>Starts the throw on <paramref name="host"/>; the thrower reports the end through its finished flag.</summary>
    public static void Throw(Component host, ParticlesManager thrower, GameObject? from, GameObject? to)
    {
        if (WorldOf(from) is { } origin && WorldOf(to) is { } destiny)
            host.StartRoutine(thrower.ThrowParticles(origin, destiny, 0, 0, 0, 1));
    }
}

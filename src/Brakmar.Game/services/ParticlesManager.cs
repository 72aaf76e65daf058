/*
 * Animates small sprites flying from a start point to a counter. Both throw coroutines follow the
 * same path: Begin opens a container and lowers ParticlesFinished, Create and Fly launch the
 * particles one by one, and End waits until the last has landed before it raises the flag again.
 * The list of particles in flight is shared by these steps, which is why two throws must not
 * overlap on one instance.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Services;

/// <summary>
/// Coins and bonos flying to their counter while it counts: three small sprites, one every 0.1 s, each flying
/// 0.6 s. The caller starts a throw, counts its own numbers and waits on <see cref="ParticlesFinished"/>.
/// One throw at a time per instance.
/// </summary>
public class ParticlesManager
{
    public sealed record Particle(string name, Vector3 localScale);

    /// <summary>
    /// True before the first throw, so a wait with nothing in flight passes at once. It drops only
    /// when the throw's routine begins to run, so start the routine before waiting on this.
    /// </summary>
    public bool ParticlesFinished { get; private set; } = true;
    SceneBuilder? _sceneBuilder;
    /// <summary>
    /// Particles still in flight: Create adds them, landing removes them, and End waits for the
    /// list to be empty.
    /// </summary>
    public readonly List<GameObject> optionList = new();

    /// <summary>
    /// Keyed by kind. OriginOf returns only 0 or 1, so a new kind needs an entry here and a change
    /// there.
    /// </summary>
    public readonly Dictionary<int, Particle> _dictParticles = new()
    {
        [0] = new Particle("moneda", new Vector3(0.5f, 0.5f, 0.5f)),
        [1] = new Particle("paytable-shield", new Vector3(0.5f, 0.5f, 0.5f)),
    };

    /// <summary>
    /// Start points by multiplier: x stays the same and y climbs with the prize, from -2.4 for 2 to
    /// 5.375 for 500.
    /// </summary>
    public static readonly Dictionary<int, Vector3> _dictUpOrBonusCoinsOrigin = new()
    {
        [2] = new(2.985f, -2.4f, 0), [4] = new(2.985f, -1.425f, 0), [8] = new(2.985f, -0.45f, 0),
        [12] = new(2.985f, 0.525f, 0), [16] = new(2.985f, 1.5f, 0), [20] = new(2.985f, 2.455f, 0),
        [50] = new(2.985f, 3.43f, 0), [100] = new(2.985f, 4.4f, 0), [500] = new(2.985f, 5.375f, 0),
    };
    public static readonly Vector3 _upOrBonusBonosOrigin = new(-1.89f, -4.15f, 0);
    public static readonly Vector3 _doubleOrBonusBottomBonosOrigin = new(-2.2f, -1.69f, 0);
    public static readonly Vector3 _doubleOrBonusBottomCoinsOrigin = new(0, -0.13f, 0);
    public static readonly Vector3 _doubleOrBonusTopBonosOrigin = new(-2.2f, 11.3f, 0);
    public static readonly Vector3 _doubleOrBonusTopCoinsOrigin = new(2.76f, 12.88f, 0);
    public static readonly Vector3 PlainOrigin = new(-1.15f, -7.9f, 1);

    public const int maxCoins = 20, maxBonos = 20;
    public const int PARTICLES_PER_THROW = 3;
    public const float SPAWN_INTERVAL = 0.1f, FLIGHT_TIME = 0.6f;
    public const int SORTING_ORDER = 150;

    static GameState State => GameManager.Instance.gameStatus;

    /// <summary>Coins from one point to another.</summary>
    public IEnumerator ThrowParticles(Vector3 origin, Vector3 destiny, float spawnSpeed, float velocity, int particleIndex, int multiplier)
    {
        _ = spawnSpeed; _ = velocity; _ = particleIndex; _ = multiplier; // every throw has the same timing and kind
        var container = Begin();
        var wait = Wait.Seconds(SPAWN_INTERVAL);
        for (int i = 0; i < PARTICLES_PER_THROW; i++)
        {
            // Kind 0 whatever particleIndex says, with its own scale instead of the one in
            // _dictParticles.
            var p = Create(container, 0, origin, new Vector3(0.5f, 0.5f, 1), i);
            Fly(p, destiny);
            // Launches fall at about 0, 0.1 and 0.2 s, so the last particle lands about 0.8 s
            // after the start.
            yield return wait;
        }
        yield return End(container);
    }

    /// <summary>Three particles to <paramref name="destiny"/>, from where the previous status shows its prize.</summary>
    public IEnumerator ThrowSpritesFromAToB(int multiplier, Vector3 destiny, float spawnSpeed, float velocity, int particleIndex)
    {
        _ = spawnSpeed; _ = velocity;
        var container = Begin();
        var wait = Wait.Seconds(SPAWN_INTERVAL);
        for (int i = 0; i < PARTICLES_PER_THROW; i++)
        {
            // Worked out anew for each particle, so a change of status or camera during the throw
            // moves the start point of those still to come.
            var (origin, kind) = OriginOf(multiplier, particleIndex);
            var p = Create(container, kind, origin, _dictParticles[kind].localScale, i);
            Fly(p, destiny);
            yield return wait;
        }
        yield return End(container);
    }

    static (Vector3 origin, int kind) OriginOf(int multiplier, int particleIndex)
    {
        var s = State;
        // An index other than 0 or 1 falls back to 0. The default branch below ignores this value
        // and uses kind 1.
        int kind = particleIndex is 0 or 1 ? particleIndex : 0;
        // The previous status decides, not the current one. Multiplier 0 selects the bonos start
        // point in both named cases: in UP_OR_BONUS, 0 starts at (-1.89, -4.15), while 8 starts at
        // (2.985, -0.45).
        switch (s.OldStatus)
        {
            case GameState.UP_OR_BONUS:
                if (multiplier == 0) return (_upOrBonusBonosOrigin, kind);
                // Only the ladder's multipliers have a start point; anything else starts beside the ladder's foot.
                return (_dictUpOrBonusCoinsOrigin.TryGetValue(multiplier, out var o) ? o : _dictUpOrBonusCoinsOrigin[2], kind);
            case GameState.DOUBLE_OR_BONUS:
                // The bottom and top views have their own start points, so the camera position
                // picks the pair.
                if (s.cameraIsDown) return (multiplier == 0 ? _doubleOrBonusBottomBonosOrigin : _doubleOrBonusBottomCoinsOrigin, kind);
                return (multiplier == 0 ? _doubleOrBonusTopBonosOrigin : _doubleOrBonusTopCoinsOrigin, kind);
            default:
                return (PlainOrigin, 1);
        }
    }

    GameObject Begin()
    {
        _sceneBuilder = new SceneBuilder();
        // Lowered before the first particle exists, so a waiting caller cannot slip through
        // between launches.
        ParticlesFinished = false;
        var container = _sceneBuilder.CreateContainer(1, 1, 1, 0, 0, 0, "ParticlesContainer");
        Zor_Debug.Log("Quantity: " + PARTICLES_PER_THROW);
        return container;
    }

    GameObject Create(GameObject container, int kind, Vector3 at, Vector3 scale, int number)
    {
        var p = _sceneBuilder!.InstantiateObject(AssetsPathLibrary.PARTICLE, scale, at, "Particle " + number, container.Transform);
        // Without a renderer the particle still flies and is still counted, so the throw ends
        // normally.
        if (p.GetComponent<SpriteRenderer>() is { } sr)
        {
            var images = GameManager.Instance.imageManager;
            // The resource database is asked first; if it or the image manager has no such sprite,
            // the engine's assets are used directly.
            if (images?.GetSpriteByName(_dictParticles[kind].name) is not null) images.SetSpriteRenderer(sr, _dictParticles[kind].name, SORTING_ORDER);
            else { sr.Sprite = sr.Engine.Assets.Sprite(_dictParticles[kind].name); sr.SortingOrder = SORTING_ORDER; }
        }
        // Must happen before Fly, whose completion removes the particle again.
        optionList.Add(p);
        return p;
    }

    void Fly(GameObject p, Vector3 destiny)
    {
        // Growing to full size and moving take equally long, so the particle reaches scale 1 as it
        // arrives. The target is in the container's local space.
        p.Transform.TweenScale(Vector3.One, FLIGHT_TIME);
        p.Transform.TweenLocalMove(destiny, FLIGHT_TIME).OnComplete(() =>
        {
            // Leaves the list before being destroyed, so End does not wait for a particle that has
            // landed.
            optionList.Remove(p);
            p.Engine.Destroy(p);
        });
    }

    IEnumerator End(GameObject container)
    {
        // A particle whose object went away (scene change) counts as arrived.
        yield return Wait.Until(() =>
        {
            optionList.RemoveAll(o => o.IsDestroyed);
            return optionList.Count == 0;
        });
        // A scene change may already have destroyed the container.
        if (!container.IsDestroyed) container.Engine.Destroy(container);
        // Raised last, and nowhere else: a throw stopped halfway leaves it false.
        ParticlesFinished = true;
    }
}

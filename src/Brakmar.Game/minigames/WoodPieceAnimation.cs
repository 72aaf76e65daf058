using System.Collections;
using System.Numerics;
using Brakmar.Engine;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The axe that splits the wood: every horizontal line of wood opens from the middle outwards (each half's fill
/// going to 0) while dust flies from the split; <see cref="finished"/> tells the scene it may start. The axe's
/// hanging animation calls <see cref="StartAnimation"/> by an animation event; its fall ends with
/// <see cref="DeactivateAxe"/>.
/// </summary>
public class WoodPieceAnimation : Component
{
    public const string FALLS = "Falls";
    /// <summary>The animation is complete once a line of this index or above has emptied.</summary>
    public const int LAST_LINE_INDEX = 6;

    public Image[] leftWoodenParts = [];
    public Image[] rightWoodenParts = [];
    public ParticleEmitter[] leftParticles = [];
    public ParticleEmitter[] rightParticles = [];
    public Animator? axeAnimator;
    public Animator? planksAnimator;
    public GameObject? woodImagesContaier;
    /// <summary>The axe's own object (its animator may sit above it, where the events reach this component).</summary>
    public GameObject? axeObject;
    /// <summary>The fill each half starts from (a half of a full-width plank picture is 0.5 of it).</summary>
    public float startFill = 0.5f;
    public float timeToStart = 0.5f;
    public float timeBetweenLines = 0.06f;
    /// <summary>World units a dust emitter moves outwards per tick.</summary>
    public float movementSpeed = 0.43f;
    public float fadeSpeed = 0.04f;
    public float flow = 0.05f;
    public bool started;
    public bool finished;

    protected override void Start() => ActivateAxe();

    /// <summary>The wood closed and the axe hanging, ready to fall (its animation calls StartAnimation).</summary>
    public void ActivateAxe()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        woodImagesContaier?.SetActive(true);
        axeObject?.SetActive(true);
        foreach (var img in leftWoodenParts.Concat(rightWoodenParts)) img.FillAmount = startFill;
        finished = false;
        if (planksAnimator is not null) planksAnimator.Enabled = true;
        axeAnimator?.Rebind();
        axeAnimator?.SetBool(FALLS, false);
    }

    public void DeactivateAxe() => axeObject?.SetActive(false);

    public void AxeFalls()
    {
        if (planksAnimator is not null) planksAnimator.Enabled = false;
        axeAnimator?.SetBool(FALLS, true);
    }

    public void StartAnimation()
    {
        StartRoutine(StartMovements());
        started = true;
        finished = false;
    }

    public IEnumerator StartMovements()
    {
        yield return Wait.Seconds(timeToStart);
        AxeFalls();
        for (int i = 0; i < leftWoodenParts.Length; i++) StartRoutine(ActivateLine(i));
    }

    public IEnumerator ActivateLine(int index)
    {
        if (index > 0) yield return Wait.Seconds(timeBetweenLines * index);
        PlaceDust(index);
        var tick = Wait.Seconds(flow);
        while (started && !finished)
        {
            Drift(At(rightParticles, index), +1);
            Drift(At(leftParticles, index), -1);
            if (At(rightWoodenParts, index) is { } right)
            {
                if (right.FillAmount > 0) right.FillAmount -= fadeSpeed;
                else
                {
                    right.FillAmount = 0;
                    FinishMovement(index);
                }
            }
            if (At(leftWoodenParts, index) is { FillAmount: > 0 } left) left.FillAmount -= fadeSpeed;
            if (!started || finished)
            {
                FinishAnimation();
                yield break;
            }
            yield return tick;
        }
    }

    public void FinishMovement(int index)
    {
        if (index < LAST_LINE_INDEX) return;
        started = false;
        finished = true;
    }

    public void FinishAnimation()
    {
        StopAllRoutines();
        woodImagesContaier?.SetActive(false);
        axeObject?.SetActive(false);
        foreach (var e in leftParticles.Concat(rightParticles)) e.Stop();
    }

    static T? At<T>(T[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;

    void Drift(ParticleEmitter? emitter, int side)
    {
        if (emitter is null) return;
        if (!emitter.IsEmitting) emitter.Play();
        var t = emitter.Transform;
        t.Position += t.Right * (side * movementSpeed);
    }

    /// <summary>Puts a line's two dust emitters on the split, in the world of the camera that draws the wood.</summary>
    void PlaceDust(int index)
    {
        var left = At(leftWoodenParts, index);
        var camera = left?.Canvas?.RootCanvas.Camera ?? Engine.MainCamera;
        if (left is null || camera is null) return;
        if (Engine.Ui.ScreenPointOf(left.GameObject) is not { } centre) return;
        // The two halves meet at the line's centre, which sits on the screen's middle column.
        var split = new Vector2(InputState.ScreenSize.X / 2f, centre.Y);
        var world = camera.ScreenToWorld(split, 10f);
        foreach (var e in new[] { At(leftParticles, index), At(rightParticles, index) })
            if (e is not null) e.Transform.Position = world;
    }
}

/*
 * Sweeps a range of throw forces through the ball scene and records the slot each one reaches. One
 * scene serves all the throws, so the ball, the landing flag and the slot colliders are put back
 * by hand between them. The test always ends in Assert.Fail, whose message is the collected
 * force:slot list, with -1 for a throw that did not land.
 */
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Tests.Core;
namespace Brakmar.Game.Tests.Minigames;
[Collection(SessionCollection.Name)]
public class DebugTests
{
    [Fact]
    public void Dbg()
    {
        using var stage = new MinigameStage();
        stage.Hold(Replies.Ball(Constants.ABORDAJE_BOT_MINIGAME_ID, [1, 2, -1, 3, 2], 1000), cameraDown: true);
        stage.H.LoadScene(MinigameRoad.ABORDAJE_SCENE);
        var g = stage.Engine.MainCamera!.GetComponent<AbordajeMinigameManager>()!;
        var sb = new System.Text.StringBuilder();
        Assert.True(stage.RunUntil(() => g.canThrowBall, 30), "throwable");
        var ball = g.rb!.Transform;
        // Steps of 3 from 355 give 82 throws, the last with force 598.
        for (int f = 355; f <= 599; f += 3)
        {
            int force = f;
            AbordajeMinigameManager.NewThrowRandom = () => new FixedRandom(force);
            // put ball back
            g.rb.Constraints = FreezeConstraints.All;
            ball.Position = Brakmar.Game.Content.AbordajeScene.BallStart; g.rb.Velocity = System.Numerics.Vector3.Zero; g.rb.AngularVelocity = System.Numerics.Vector3.Zero;
            stage.Frame(); stage.Frame();
            g.canThrowBall = true;
            g.ThrowBallClick();
            float maxZ = -9; int frames = 0;
            // A throw gets at most 720 frames. It ends early on a landing, or when the ball can be
            // thrown again after more than 30 frames.
            while (frames < 60 * 12 && !g.ballHasCrossedTheLine && !(g.canThrowBall && frames > 30)) { stage.Frame(); frames++; maxZ = Math.Max(maxZ, ball.Position.Z); }
            sb.Append($"{force}:{(g.ballHasCrossedTheLine ? g.DisplayIndex : -1)} ");
            if (g.ballHasCrossedTheLine) { g.ballHasCrossedTheLine = false; g.finalTime = 0; foreach (var s in stage.Engine.FindObjectsOfType<CollisionDetector>()) { s.GetComponent<MeshCollider>()!.Enabled = true; s.GetComponent<BoxCollider>()!.Enabled = false; } }
        }
        Assert.Fail(sb.ToString());
    }
    sealed class FixedRandom(int v) : Random { public override int Next(int a, int b) => v; }
}

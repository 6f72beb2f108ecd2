/*
 * Finishes the templates that ContentSet has built, changing them in place by adding physics,
 * scripts and animator controllers.
 */
using Platform;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>The game's own components on the templates: bodies, relays, outfit and ball scripts.</summary>
public static class GameParts
{
    public static void Decorate(ContentSet c)
    {
        foreach (var model in new[] { c.Runner, c.PodiumModel })
        {
            // With rotation frozen, physics contacts can't tip the model over; AimGuide relies on
            // upright capsules when it predicts hits.
            model.With<RigidBody>(b => { b.FreezeRotation = true; b.Mass = 1f; });
            // Centred at half its height, the capsule runs from the model's origin up to Height.
            model.With<CapsuleCollider>(col => { col.Radius = RunnerModel.CapsuleRadius; col.Height = RunnerModel.Height; col.Center = new System.Numerics.Vector3(0, RunnerModel.Height / 2, 0); col.Friction = 0.05f; });
            model.With<TriggerListenerComponent>();
            model.AddComponent<GirlScript>();
        }
        // The Animator is looked up on the first child, so RunnerModel.BuildModel must keep that
        // child first.
        c.Runner.Transform.GetChild(0).GetComponent<Animator>().Controller = AnimatorControllers.Runner();
        c.PodiumModel.Transform.GetChild(0).GetComponent<Animator>().Controller = AnimatorControllers.Podium();
        c.PodiumModel.AddComponent<PodiumModelScript>();
        c.Ball.With<BallScript>(b =>
        {
            b.StarsPrefab = Props.Stars();
            b.ExplosionPrefab = Props.Explosion();
            b.ItemSFXPrefab = Props.ItemSparkle();
        });
        var like = c.Like.AddComponent<AutoDestroy>();
        like.Timer = 2.2f;
        var popup = c.Popup.AddComponent<AutoDestroy>();
        popup.Timer = 1.1f;
    }
}

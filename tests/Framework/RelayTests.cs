/*
 * Tests the components that turn contact and trigger reports into events others can subscribe to.
 * Most tests call the report methods directly on a Component reference, so that the number and
 * order of events are exact; the last two let the physics run and check which transform arrives.
 * Events with two arguments pass the other object's transform first and the relay's own second.
 * Handlers often write into the shared list of calls, which is then compared as a whole.
 */
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Framework;

public class RelayTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Starts empty for each test, since xUnit makes a new instance of the class every time.
    /// </summary>
    readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Only the other object is filled in, as the handlers here look at nothing else of a contact.
    /// </summary>
    static Contact ContactWith(SceneObject other) => new(other, null, default, default);

    (TriggerListenerComponent relay, SceneObject other) MakeRelay()
    {
        var self = new SceneObject("Runner");
        var relay = self.AddComponent<TriggerListenerComponent>();
        var other = new SceneObject("Ball");
        // Each entry names the event and then its arguments in order, so swapped arguments would
        // show up as "Runner Ball". The one-argument handler is subscribed first in all four
        // pairs.
        relay.CollisionEnterEvent += o => calls.Add("enter1 " + o.Owner.Name);
        relay.CollisionEnterEvent2 += (o, s) => calls.Add("enter2 " + o.Owner.Name + " " + s.Owner.Name);
        relay.CollisionExitEvent += o => calls.Add("exit1 " + o.Owner.Name);
        relay.CollisionExitEvent2 += (o, s) => calls.Add("exit2 " + o.Owner.Name + " " + s.Owner.Name);
        relay.TriggerEnterEvent += o => calls.Add("tenter1 " + o.Owner.Name);
        relay.TriggerEnterEvent2 += (o, s) => calls.Add("tenter2 " + o.Owner.Name + " " + s.Owner.Name);
        relay.TriggerExitEvent += o => calls.Add("texit1 " + o.Owner.Name);
        relay.TriggerExitEvent2 += (o, s) => calls.Add("texit2 " + o.Owner.Name + " " + s.Owner.Name);
        return (relay, other);
    }

    [Fact]
    public void EachReportRaisesItsEventsInTheTableOrder()
    {
        var (relay, other) = MakeRelay();
        Component c = relay;
        var trigger = other.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;

        c.OnContactBegin(ContactWith(other));
        c.OnContactEnd(ContactWith(other));
        c.OnTriggerBegin(trigger);
        c.OnTriggerEnd(trigger);

        // A beginning contact raises the one-argument event first, while the other three reports
        // raise the two-argument event first. As the subscriptions are made in the same order
        // throughout, this order comes from the relay, and handlers that depend on each other
        // would notice a change.
        Assert.Equal(new[]
        {
            "enter1 Ball", "enter2 Ball Runner",
            "exit2 Ball Runner", "exit1 Ball",
            "tenter2 Ball Runner", "tenter1 Ball",
            "texit2 Ball Runner", "texit1 Ball",
        }, calls);
    }

    [Fact]
    public void HandlerSubscribedTwiceRunsTwiceAndUnsubscribeRemovesOne()
    {
        var self = new SceneObject("Runner");
        var relay = self.AddComponent<TriggerListenerComponent>();
        int hits = 0;
        // Kept in a variable because unsubscribing looks for an equal delegate; a second lambda
        // with the same body would not be found.
        Action<Transform> touch = _ => hits++;
        relay.CollisionEnterEvent += touch;
        relay.CollisionEnterEvent += touch;
        ((Component)relay).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.Equal(2, hits);

        relay.CollisionEnterEvent -= touch;
        ((Component)relay).OnContactBegin(ContactWith(new SceneObject("Wall")));
        // The 2 hits from before plus 1 from the subscription that is left.
        Assert.Equal(3, hits);
    }

    [Fact]
    public void SubscribingDuringARaiseTakesEffectFromTheNextRaise()
    {
        var relay = new SceneObject("Runner").AddComponent<TriggerListenerComponent>();
        int late = 0;
        // The outer handler adds one inner handler on every raise. The first raise goes through
        // the handlers it started with, so late stays 0. The second runs the one inner handler
        // added before and adds another that has to wait, so late is 1 and not 2.
        relay.CollisionEnterEvent += _ => relay.CollisionEnterEvent += _ => late++;
        ((Component)relay).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.Equal(0, late);
        ((Component)relay).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.Equal(1, late);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var relay = new SceneObject("Runner").AddComponent<TriggerListenerComponent>();
        bool second = false;
        // The throwing handler comes first on purpose. An ordinary delegate call would stop at its
        // exception and never reach the second one, so the relay has to guard each handler
        // separately.
        relay.CollisionEnterEvent += _ => throw new InvalidOperationException("boom");
        relay.CollisionEnterEvent += _ => second = true;
        ((Component)relay).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.True(second);
        Assert.Contains(host.Engine.Logger.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void CopiesOfATemplateStartWithoutSubscribers()
    {
        var template = SceneObject.CreateTemplate("Girl");
        var relay = template.AddComponent<TriggerListenerComponent>();
        int hits = 0;
        // This subscription belongs to the template alone. Had it come along with the copy, the
        // first contact would already count a hit.
        relay.CollisionEnterEvent += _ => hits++;
        var copy = Scene.Instantiate(template).GetComponent<TriggerListenerComponent>();
        ((Component)copy).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.Equal(0, hits);
        copy.CollisionEnterEvent += _ => hits++;
        ((Component)copy).OnContactBegin(ContactWith(new SceneObject("Wall")));
        Assert.Equal(1, hits);
    }

    [Fact]
    public void PlainListenerRaisesOneEventPerReport()
    {
        var listener = new SceneObject("Wall_1").AddComponent<CollisionListener>();
        var other = new SceneObject("Ball");
        var trigger = other.AddComponent<SphereCollider>();
        listener.CollisionEnterEvent += o => calls.Add("enter " + o.Owner.Name);
        listener.CollisionExitEvent += o => calls.Add("exit " + o.Owner.Name);
        listener.TriggerEnterEvent += o => calls.Add("tenter " + o.Owner.Name);
        listener.TriggetExitEvent += o => calls.Add("texit " + o.Owner.Name);
        Component c = listener;
        c.OnContactBegin(ContactWith(other));
        c.OnTriggerBegin(trigger);
        c.OnTriggerEnd(trigger);
        c.OnContactEnd(ContactWith(other));
        // The entries follow the order of the four calls, one for each, so events are raised
        // within the report and not queued.
        Assert.Equal(new[] { "enter Ball", "tenter Ball", "texit Ball", "exit Ball" }, calls);
    }

    [Fact]
    public void ContactsFromThePhysicsStepReachTheRelayWithTheRightOther()
    {
        host.Step = 0.02f;
        // A wall without a body: other is the wall's own transform.
        var wall = new SceneObject("Wall_1");
        wall.Transform.Position = new System.Numerics.Vector3(0, 0, 3);
        // The box is 1 thick around z 3, so its near face is at 2.5. A ball of radius 0.3 moving
        // at 5 from the origin touches it after about 0.44 seconds, well within the second run
        // below.
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10, 10, 1);
        var wallRelay = wall.AddComponent<TriggerListenerComponent>();
        Transform wallOther = null;
        wallRelay.CollisionEnterEvent += o => wallOther = o;

        // A kinematic model hit by a ball whose collider sits on a child of its body.
        var model = new SceneObject("Model");
        model.Transform.Position = new System.Numerics.Vector3(0, 0, -3);
        model.AddComponent<SphereCollider>();
        // A kinematic body takes part in contacts but is not pushed away by the ball.
        model.AddComponent<RigidBody>().IsKinematic = true;
        var modelRelay = model.AddComponent<TriggerListenerComponent>();
        (Transform other, Transform self) dressed = default;
        modelRelay.CollisionEnterEvent2 += (o, s) => dressed = (o, s);

        var ball = new SceneObject("CannonBall");
        var rb = ball.AddComponent<RigidBody>();
        // Without gravity the ball stays at the height of the wall and the model and moves only
        // along z.
        rb.UseGravity = false;
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(ball.Transform, false);
        // The collider is on the child and the body on its parent. The asserts expect the ball's
        // transform, so a contact must report the owner of the body and not of the collider.
        piece.AddComponent<SphereCollider>().Radius = 0.3f;

        rb.Velocity = new System.Numerics.Vector3(0, 0, 5);
        host.Seconds(1f);
        Assert.Same(ball.Transform, wallOther);

        // Sent back from about 2.2, the ball has some 5 units to go to the model at -3, which
        // takes about a second, so two seconds are enough.
        rb.Velocity = new System.Numerics.Vector3(0, 0, -5);
        host.Seconds(2f);
        Assert.Same(ball.Transform, dressed.other);
        Assert.Same(model.Transform, dressed.self);
    }

    [Fact]
    public void ContactWithAnObjectWithoutABodyReportsThatObject()
    {
        host.Step = 0.02f;
        var floorRoot = new SceneObject("Track");
        var floor = new SceneObject("FloorTile");
        // The tile has a parent but no body anywhere above it. The report must name the tile
        // itself, not climb to the root of the track.
        floor.Transform.SetParent(floorRoot.Transform, false);
        // A box 1 high centred at -0.5 has its top at height 0, and the girl falls onto it from
        // above.
        floor.Transform.LocalPosition = new System.Numerics.Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10, 1, 10);

        var girl = new SceneObject("Girl");
        girl.Transform.Position = new System.Numerics.Vector3(0, 0.5f, 0);
        girl.AddComponent<CapsuleCollider>().Center = new System.Numerics.Vector3(0, 1, 0);
        // Keeps the capsule upright, so it does not tip over after landing.
        girl.AddComponent<RigidBody>().FreezeRotation = true;
        var relay = girl.AddComponent<TriggerListenerComponent>();
        var seen = new List<Transform>();
        relay.CollisionEnterEvent += seen.Add;
        host.Seconds(1f);
        // Exactly one entry is expected: resting on the floor for the remaining time must not
        // raise the enter event again.
        Assert.Equal(new[] { floor.Transform }, seen);
    }
}

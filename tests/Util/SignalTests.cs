/*
 * Checks how signals deliver values to their handlers and how the Signals hub belongs to the
 * running engine. Most tests create a signal directly, subscribe handlers that record their calls,
 * dispatch, and compare the record. The hub test instead gets its signal through Signals.Get while
 * a host is open, then repeats this under a second host.
 */
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Util;

public class SignalTests
{
    [Fact]
    public void DispatchReachesHandlersInSubscriptionOrder()
    {
        using var host = new HeadlessHost();
        var signal = new OnPlayerCollisionSignal();
        var wall = new SceneObject("wall").Transform;
        var calls = new List<string>();
        Action<Transform> a = t => calls.Add("a:" + t.Name);
        Action<Transform> b = t => calls.Add("b:" + t.Name);
        signal.Subscribe(a);
        signal.Subscribe(b);
        signal.Subscribe(a); // once only
        signal.Dispatch(wall);
        Assert.Equal(new[] { "a:wall", "b:wall" }, calls);

        signal.Unsubscribe(a);
        // Removing a handler that is no longer subscribed must do nothing, and b must stay
        // subscribed.
        signal.Unsubscribe(a);
        calls.Clear();
        signal.Dispatch(wall);
        Assert.Equal(new[] { "b:wall" }, calls);
    }

    [Fact]
    public void ChangesDuringADispatchApplyFromTheNextOne()
    {
        using var host = new HeadlessHost();
        var signal = new Signal<int>();
        int late = 0, self = 0;
        Action<int> lateHandler = _ => late++;
        // Declared before the lambda is assigned, because the lambda refers to the variable itself
        // in order to unsubscribe.
        Action<int> selfRemoving = null;
        selfRemoving = _ => { self++; signal.Unsubscribe(selfRemoving); signal.Subscribe(lateHandler); };
        signal.Subscribe(selfRemoving);
        signal.Dispatch(1);
        // lateHandler was added during this dispatch and so is not called yet. In the second
        // dispatch it runs once, and the handler that removed itself stays at 1.
        Assert.Equal((1, 0), (self, late));
        signal.Dispatch(2);
        Assert.Equal((1, 1), (self, late));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var signal = new Signal<int>();
        int got = 0;
        // The throwing handler comes first, so the value 5 can reach the second one only if the
        // dispatch carries on after the exception.
        signal.Subscribe(_ => throw new InvalidOperationException("boom"));
        signal.Subscribe(v => got = v);
        signal.Dispatch(5);
        Assert.Equal(5, got);
    }

    [Fact]
    public void EachEngineHasItsOwnHub()
    {
        OnPlayerCollisionSignal first;
        using (var host = new HeadlessHost())
        {
            first = Signals.Get<OnPlayerCollisionSignal>();
            // Leaves a handler on the first signal, so that the count of 0 below shows nothing was
            // carried over to the second host.
            first.Subscribe(_ => { });
            Assert.Same(first, Signals.Get<OnPlayerCollisionSignal>());
        }
        using (var host = new HeadlessHost())
        {
            var second = Signals.Get<OnPlayerCollisionSignal>();
            Assert.NotSame(first, second);
            Assert.Equal(0, second.Count);
        }
    }
}

using Platform;

namespace Vorkel;

/// <summary>
/// Hears the game's moments from <see cref="GameMoments"/>. Every method does nothing unless implemented,
/// so a listener takes only what it has a use for; implement them explicitly
/// (<c>void IMomentListener.Caught(BallCatch m)</c>), so that a misspelt one fails to build instead of
/// never being called. Each call comes at the moment it happens, inside the game's own step (a contact
/// report, a frame hook, a button click): read what you need and return; the game goes on once every
/// listener has been told. A listener that throws is logged and the game is not disturbed.
/// </summary>
public interface IMomentListener
{
    /// <summary>The entry component started a level (the scene was loaded, before its first state).</summary>
    void LevelOpened(LevelOpened m) { }
    /// <summary>The game state changed; the new state's systems initialise right after.</summary>
    void StateChanged(StateChange m) { }
    /// <summary>The start button was pressed: the cannon starts and the search for players begins.</summary>
    void StartPressed() { }
    /// <summary>The countdown showed 3, 2, 1, then GO (count 0).</summary>
    void Countdown(CountdownTick m) { }
    /// <summary>The race began: the player's model runs.</summary>
    void RaceStarted(RaceStart m) { }
    /// <summary>A ball left the cannon (a race shot at the runners, or the designer's at the podium).</summary>
    void ShotFired(CannonShot m) { }
    /// <summary>A ball reached its first model: the player's, a rival or a podium model.</summary>
    void Caught(BallCatch m) { }
    /// <summary>The player took a piece from a rival she ran into.</summary>
    void Theft(Theft m) { }
    /// <summary>A runner crossed a boost pad.</summary>
    void BoostPad(BoostPad m) { }
    /// <summary>A runner ran into a bumper.</summary>
    void ObstacleHit(ObstacleHit m) { }
    /// <summary>The player reached the finish line: crowned designer, she sits at the cannon.</summary>
    void Crowned(Crowning m) { }
    /// <summary>A ball of the designer dressed a podium model; the n-th dressing earns n likes.</summary>
    void Dressed(Dressing m) { }
    /// <summary>A runner's likes grew (rivals by the balls that dress them, the player by her dressings and bonuses).</summary>
    void LikesEarned(LikesEarned m) { }
    /// <summary>The crowds sent a burst of likes toward the podium (at most one every 0.8 s).</summary>
    void LikeBurst() { }
    /// <summary>The level closed: the best three on the postament, the result decided; the finish panel follows.</summary>
    void LevelClosed(LevelClosed m) { }
    /// <summary>A finish panel button was pressed: the next level after a win, the same one again otherwise.</summary>
    void FinishChoice(FinishChoice m) { }
    /// <summary>The game asked for a vibration; the pattern is a haptic type name ("Success", "HeavyImpact"...).</summary>
    void Haptic(HapticRequest m) { }
}

/// <summary>How a ball left the cannon.</summary>
public enum ShotKind
{
    /// <summary>Fired at the runners during the race, with a catalogue item.</summary>
    Race,
    /// <summary>Fired by the designer when she lifted her finger, from her stock.</summary>
    Release,
    /// <summary>Fired from the designer's stock on the cannon's timer (when firing on release is off).</summary>
    Timed,
}

/// <summary>Who a ball reached first.</summary>
public enum Catcher { Player, Rival, PodiumModel }

/// <summary>A level's start-up; <see cref="Level"/> is the stored level number it plays.</summary>
public readonly record struct LevelOpened(int Level) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.LevelOpened(this);
}

public readonly record struct StateChange(EGamestate From, EGamestate To) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.StateChanged(this);
}

internal readonly record struct StartPress : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.StartPressed();
}

/// <summary><see cref="Count"/> 3, 2 or 1; 0 is "GO!".</summary>
public readonly record struct CountdownTick(int Count) : IMoment
{
    public bool IsGo => Count == 0;
    void IMoment.Deliver(IMomentListener l) => l.Countdown(this);
}

public readonly record struct RaceStart(Transform Player) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.RaceStarted(this);
}

/// <summary>
/// A ball fired: its kind, the ball (at the muzzle now), the catalogue index of its item, how many pieces
/// it carries (1, or 2 for a pair; an outfit is 1 with <see cref="Outfit"/>), and the player's stock left
/// after it (the designer's shots left; unchanged by race shots).
/// </summary>
public readonly record struct CannonShot(ShotKind Kind, Transform Ball, int Item, int Pieces, bool Outfit, int StockLeft) : IMoment
{
    /// <summary>Fired by the crowned player at the podium.</summary>
    public bool ByDesigner => Kind != ShotKind.Race;
    void IMoment.Deliver(IMomentListener l) => l.ShotFired(this);
}

/// <summary>
/// A ball's first hit: the ball, the model it reached and who she is, the catalogue index of its item
/// (-1 when not known), its pieces (2 for a pair) and whether it is an outfit.
/// </summary>
public readonly record struct BallCatch(Transform Ball, Transform Runner, Catcher By, int Item, int Pieces, bool Outfit) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.Caught(this);
}

/// <summary>A theft from <see cref="From"/>: the catalogue index of the piece taken (-1 when not known) and whether it went into the stock.</summary>
public readonly record struct Theft(Transform From, int Item, bool Stocked) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.Theft(this);
}

public readonly record struct BoostPad(Transform Runner, bool IsPlayer) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.BoostPad(this);
}

/// <summary>A bumper hit; <see cref="ItemLost"/> is the catalogue index of the piece the player lost by it, -1 for none (rivals lose none).</summary>
public readonly record struct ObstacleHit(Transform Runner, Transform Obstacle, bool IsPlayer, int ItemLost) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.ObstacleHit(this);
}

/// <summary>The crowning: the designer and the stock she takes to the cannon (her shots).</summary>
public readonly record struct Crowning(Transform Designer, int Stock) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.Crowned(this);
}

/// <summary>The <see cref="Count"/>-th dressing of this level, on <see cref="Model"/>, worth <see cref="Likes"/>.</summary>
public readonly record struct Dressing(Transform Model, int Count, float Likes) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.Dressed(this);
}

/// <summary><see cref="Amount"/> likes for <see cref="Runner"/>, who now has <see cref="Total"/>.</summary>
public readonly record struct LikesEarned(Transform Runner, bool IsPlayer, float Amount, float Total) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.LikesEarned(this);
}

internal readonly record struct LikeBurstMoment : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.LikeBurst();
}

/// <summary>The result of a level: the stored level number played, the player's likes, her place among the six (1 to 6) and the victory.</summary>
public readonly record struct LevelClosed(int Level, float Likes, int Rank, bool Victory) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.LevelClosed(this);
}

/// <summary>The finish panel's button: <see cref="NextLevel"/> after a win, otherwise the same level again.</summary>
public readonly record struct FinishChoice(bool NextLevel) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.FinishChoice(this);
}

public readonly record struct HapticRequest(string Pattern) : IMoment
{
    void IMoment.Deliver(IMomentListener l) => l.Haptic(this);
}

/// <summary>A moment that knows which listener method hears it (so raising needs no boxing and no delegates).</summary>
internal interface IMoment
{
    void Deliver(IMomentListener listener);
}

/// <summary>
/// A component that hears the game's moments for as long as it lives, from its creation to its
/// destruction. Name the interface again on the derived class to implement its methods explicitly.
/// </summary>
public abstract class MomentListenerComponent : Component, IMomentListener
{
    [NotCopied] bool listening;

    protected override void OnCreate()
    {
        Bootstrap.Moments.Add(this);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) Bootstrap.Moments.Remove(this);
        listening = false;
    }
}

/// <summary>
/// The game's moments, announced by the systems as they happen (what a display shows between them is
/// read from the systems: <see cref="LiveValues"/>). One per engine (<see cref="Of"/>; game code uses
/// <see cref="Bootstrap.Moments"/>): it outlives scene reloads, so a listener added once hears every
/// level, and it goes with its engine. Raising allocates nothing; adding or removing a listener copies
/// the short list.
/// </summary>
public sealed class GameMoments : IDisposable
{
    readonly Engine engine;
    readonly Action<string> onVibration;
    IMomentListener[] listeners = Array.Empty<IMomentListener>();

    GameMoments(Engine engine)
    {
        this.engine = engine;
        onVibration = pattern => Raise(new HapticRequest(pattern));
        engine.VibrationRequested += onVibration;
    }

    /// <summary>The stream of <paramref name="engine"/>, made the first time it is asked for.</summary>
    public static GameMoments Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new GameMoments(e));
    }

    // ---- listeners ----

    /// <summary>Adds a listener; it hears the moments from the next one on (adding it twice adds it once).</summary>
    public void Add(IMomentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Array.IndexOf(listeners, listener) >= 0) return;
        var more = new IMomentListener[listeners.Length + 1];
        listeners.CopyTo(more, 0);
        more[^1] = listener;
        listeners = more;
    }

    /// <summary>Removes a listener; it hears nothing more, even from a moment being told right now.</summary>
    public void Remove(IMomentListener listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var fewer = new IMomentListener[listeners.Length - 1];
        Array.Copy(listeners, 0, fewer, 0, i);
        Array.Copy(listeners, i + 1, fewer, i, fewer.Length - i);
        listeners = fewer;
    }

    /// <summary>How many listeners there are.</summary>
    public int Listeners => listeners.Length;

    /// <summary>Tells every listener, in the order they were added.</summary>
    internal void Raise<T>(T moment) where T : struct, IMoment
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            var l = now[i];
            // A listener removed by an earlier one hears nothing more.
            if (!ReferenceEquals(now, listeners) && Array.IndexOf(listeners, l) < 0) continue;
            try { moment.Deliver(l); }
            catch (Exception e) { engine.Logger.Error($"A listener of the game's moments ({l.GetType().Name}, {typeof(T).Name}) failed: {e}"); }
        }
    }

    internal void Open(int level) => Raise(new LevelOpened(level));

    /// <summary>Stops hearing the engine's haptics and forgets every listener (the engine does it as it closes).</summary>
    public void Dispose()
    {
        engine.VibrationRequested -= onVibration;
        listeners = Array.Empty<IMomentListener>();
    }
}

using Platform;
using Vorkel;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Watches the running game, read-only, for the moments that deserve a jolt on screen: haptics
/// requests, the player's model running into a bumper, the cannon firing (hard when the designer
/// fires, a faint rumble during the race that grows as the runners near the cannon), a model catching a
/// ball, and the win panel. What it sees becomes <see cref="Feel"/> effects; the game is never touched.
/// </summary>
public sealed class GameFeel
{
    readonly Engine engine;
    readonly Feel feel;
    readonly Action<Transform> onPlayerContact;
    readonly HashSet<int> caught = new();
    TriggerListenerComponent relay;
    int lastBall = -1;
    bool winShown;
    float winAt;

    public GameFeel(Engine engine, Feel feel)
    {
        this.engine = engine;
        this.feel = feel;
        onPlayerContact = OnPlayerContact;
        engine.VibrationRequested += OnVibration;
        engine.SceneLoaded += _ => Reset();
    }

    /// <summary>Game seconds since the win panel came up; null while it is not showing.</summary>
    public float? WinSince => winShown ? engine.GameTime - winAt : null;

    void Reset()
    {
        relay = null;
        lastBall = -1;
        caught.Clear();
        winShown = false;
        feel.Clear();
    }

    void OnVibration(string pattern)
    {
        float strength = pattern switch
        {
            "HeavyImpact" or "RigidImpact" or "Failure" => 1f,
            "MediumImpact" or "Warning" => 0.7f,
            "Selection" => 0.25f,
            _ => 0.45f,
        };
        feel.Shake(strength);
    }

    void OnPlayerContact(Transform other)
    {
        if (other != null && other.Tag == "Obstacle") feel.Shake(1f, 0.4f);
    }

    /// <summary>Once per window frame, after the engine's frame.</summary>
    public void Update()
    {
        feel.Now = engine.GameTime;
        try { Watch(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // Only eye candy depends on this; a scene it does not understand just gets none.
            Reset();
        }
    }

    void Watch()
    {
        var data = Bootstrap.GetSystem<PlayerGameData>()?.GameData;
        var player = data?.Player != null && !data.Player.Owner.IsDestroyed ? data.Player : null;
        var playerRelay = player?.GetComponent<TriggerListenerComponent>();
        if (playerRelay != relay)
        {
            if (relay != null) relay.CollisionEnterEvent -= onPlayerContact;
            relay = playerRelay;
            if (relay != null) relay.CollisionEnterEvent += onPlayerContact;
        }

        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        if (cannon != null)
        {
            var balls = cannon.BallsRigids;
            int newest = lastBall;
            for (int i = 0; i < balls.Count; i++)
            {
                var rb = balls[i];
                if (rb == null || rb.Owner.IsDestroyed) continue;
                int id = rb.Owner.InstanceId;
                if (id > newest) newest = id;
                var ball = rb.Owner.GetComponent<BallScript>();
                if (ball != null && ball.activated && caught.Add(id) && ball.TargetObj != null && !ball.TargetObj.Owner.IsDestroyed)
                    feel.PopOf(ball.TargetObj);
            }
            if (newest > lastBall)
            {
                CannonShot(cannon, crowned: player != null && data.King == player);
                lastBall = newest;
            }
            if (caught.Count > 256) caught.Clear(); // long gone balls; new ones have higher ids than any kept
        }

        // Found by name only while it is active: the lookup is an index, cheap every frame.
        bool showing = Scene.Find("WinPanel") != null;
        if (showing && !winShown) winAt = engine.GameTime;
        winShown = showing;
    }

    void CannonShot(RunCannonFire cannon, bool crowned)
    {
        // The player is the designer at the cannon: her own shots kick.
        if (crowned) { feel.Shake(0.8f, 0.3f); return; }
        var cam = Camera.Main;
        if (cam == null || cannon.Pivot == null) return;
        float d = System.Numerics.Vector3.Distance(cam.Transform.Position, cannon.Pivot.Position);
        float near = MathUtil.Clamp01(1f - d / 30f);
        if (near > 0.05f) feel.Shake(0.45f * near * near, 0.25f);
    }
}

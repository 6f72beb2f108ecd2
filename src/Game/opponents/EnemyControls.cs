using System.Collections;
using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The five computer-controlled runners. Index i names the same opponent in every list; the player's
/// runner fills the lists at race start (entry 5 of <see cref="Girls"/> is the player's model, never moved here).
/// </summary>
public sealed class EnemyControls : GameSystem, IIniting, IUpdating
{
    const int Count = 5;
    const float CatchUpFactor = 1.3f;
    const float BoostFactor = 1.5f;
    const float BoostTime = 1.5f;
    const float KnockBackSpeed = 5f;
    static readonly Vector3 OutOfRace = new(0f, -100f, 0f);
    static readonly WaitSeconds DeathWait = new(1.5f);
    static readonly WaitSeconds CarryWait = new(0.2f);
    static readonly WaitSeconds FlightWait = new(1.3f);

    public List<Transform> Girls = new();
    public List<float> GirlsSpeeds = new();
    public List<Vector3> GirlsStartPoses = new();
    public List<bool> GirlsDead = new();
    public List<Animator> GirlsAnim = new();
    public List<RigidBody> Rigids = new();
    public List<float> BoostTimers = new() { 0f, 0f, 0f, 0f, 0f };
    public Vector3 DropOffset;
    public Vector3 DropOffsetAngle;

    public void OnInit() { }

    /// <summary>Wires the five registered opponents and hands them to the leaderboard.</summary>
    public void Prestart()
    {
        int n = Registered;
        for (int i = 0; i < n; i++) Relay(i).CollisionEnterEvent += Handler(i);
        for (int i = 0; i < n; i++) Relay(i).TriggerEnterEvent += Handler(i);
        for (int i = 0; i < n; i++)
        {
            GirlsAnim[i]?.SetBool("Run", true);
            if (Rigids[i] != null) Rigids[i].AngularVelocity = Vector3.Zero;
        }
        Bootstrap.GetSystem<LeaderBoard>().Prestart(Girls);
    }

    // Only opponents present in every list take part, at most five.
    int Registered
    {
        get
        {
            int n = Math.Min(Count, Girls.Count);
            n = Math.Min(n, GirlsSpeeds.Count);
            n = Math.Min(n, GirlsStartPoses.Count);
            n = Math.Min(n, GirlsDead.Count);
            n = Math.Min(n, GirlsAnim.Count);
            return Math.Min(n, Rigids.Count);
        }
    }

    TriggerListenerComponent Relay(int i) => Girls[i].GetComponent<TriggerListenerComponent>();

    Action<Transform> Handler(int i) => i switch
    {
        0 => Restart0,
        1 => Restart1,
        2 => Restart2,
        3 => Restart3,
        _ => Restart4,
    };

    public void OnUpdate()
    {
        var player = game.Player;
        float dt = Time.DeltaTime;
        int n = Math.Min(Registered, BoostTimers.Count);
        for (int i = 0; i < n; i++)
        {
            var girl = Girls[i];
            // Down or crowned: skipped whole, the boost timer included.
            if (GirlsDead[i] || girl == game.King) continue;
            BoostTimers[i] -= dt;
            float c = player != null && girl.Position.Z < player.Position.Z ? CatchUpFactor : 1f;
            float b = BoostTimers[i] > 0f ? BoostFactor : 1f;
            girl.Position += girl.Forward * (GirlsSpeeds[i] * dt * b * c);
            girl.Rotation = Quaternion.Identity;
        }
    }

    public void Restart0(Transform Obj) => Touch(0, Obj);
    public void Restart1(Transform Obj) => Touch(1, Obj);
    public void Restart2(Transform Obj) => Touch(2, Obj);
    public void Restart3(Transform Obj) => Touch(3, Obj);
    public void Restart4(Transform Obj) => Touch(4, Obj);

    void Touch(int i, Transform obj)
    {
        if (obj == null || i >= Registered) return;
        switch (obj.Tag)
        {
            case SceneTags.CannonBall:
                obj.GetComponent<BallScript>()?.Activate(Girls[i], false, false);
                // Credited on every report, also for a ball already spent.
                int whole = Rng.Range(1, 4);
                float fraction = Rng.Range(0.001f, 0.004f);
                Bootstrap.GetSystem<LeaderBoard>().AddLike(Girls[i], whole + fraction);
                break;
            case SceneTags.Finish:
                if (GirlsDead[i]) StartRoutine(RestartGirl(i, null));
                else Girls[i].Position = OutOfRace;
                break;
            case SceneTags.SpeedUp:
                if (i < BoostTimers.Count) BoostTimers[i] = BoostTime;
                Bootstrap.Moments.Raise(new BoostPad(Girls[i], false));
                break;
            case SceneTags.Obstacle:
                if (Rigids[i] != null) Rigids[i].Velocity = Away(obj.Position, Girls[i].Position) * KnockBackSpeed;
                Bootstrap.Moments.Raise(new ObstacleHit(Girls[i], obj, false, -1));
                break;
        }
    }

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they coincide.</summary>
    internal static Vector3 Away(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-6f ? Vector3.Zero : d / len;
    }

    /// <summary>Death and respawn of a down opponent; she stays down if the level closed meanwhile.</summary>
    public IEnumerator RestartGirl(int num, Transform Ball)
    {
        if (Ball != null) Ball.GetComponent<BallScript>()?.Activate(Girls[num], false, false);
        GirlsDead[num] = true;
        SetPhysical(num, false);
        GirlsAnim[num]?.SetTrigger("Death");
        yield return DeathWait;
        if (game.GameOver) yield break;
        GirlsDead[num] = false;
        Girls[num].Position = GirlsStartPoses[num];
        SetPhysical(num, true);
        StandUp(num);
    }

    /// <summary>Puts an opponent back at her start at once; her down flag is left as it is.</summary>
    public void RestartEnemy(Transform Enemy)
    {
        int i = IndexOf(Enemy);
        if (i < 0) return;
        Girls[i].Position = GirlsStartPoses[i];
        SetPhysical(i, true);
        StandUp(i);
    }

    void SetPhysical(int i, bool on)
    {
        if (Rigids[i] != null) Rigids[i].IsKinematic = !on;
        var capsule = Girls[i].GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = on;
    }

    void StandUp(int i)
    {
        var anim = GirlsAnim[i];
        if (anim == null) return;
        anim.SetTrigger("Restart");
        anim.SetBool("Run", true);
        anim.SetInteger("Dance", Rng.Looks.Range(0, 6));
    }

    /// <summary>The player grabs this opponent and throws her forward.</summary>
    public void Drop(Transform Girl)
    {
        int i = IndexOf(Girl);
        if (i >= 0) StartRoutine(DeadTimer(i));
    }

    public IEnumerator DeadTimer(int num)
    {
        var girl = Girls[num];
        var hand = My.FindChildByName(game.Player, SceneNames.RightHand);
        girl.SetParent(hand);
        girl.LocalPosition = DropOffset;
        girl.LocalEulerAngles = DropOffsetAngle;
        if (Rigids[num] != null) Rigids[num].IsKinematic = true;
        GirlsAnim[num]?.SetTrigger("Drop");
        GirlsDead[num] = true;
        yield return CarryWait;
        girl.SetParent(null);
        if (Rigids[num] != null)
        {
            Rigids[num].IsKinematic = false;
            Rigids[num].Velocity = game.Player.Forward * 5f + Vector3.UnitY;
        }
        yield return FlightWait;
        GirlsDead[num] = false;
    }

    /// <summary>Whether this opponent is down (carried, thrown or dying); false for anyone not registered.</summary>
    public bool Deadly(Transform Girl)
    {
        int i = IndexOf(Girl);
        return i >= 0 && GirlsDead[i];
    }

    int IndexOf(Transform girl)
    {
        int n = Registered;
        for (int i = 0; i < n; i++)
            if (Girls[i] == girl) return i;
        return -1;
    }
}

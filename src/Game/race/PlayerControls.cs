using System.Collections;
using System.Numerics;
using Platform;
using RunwayRush.Controls;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The player's runner: registers the opponents at race start, runs straight ahead along the heading
/// that one finger sets, doubles its speed on boost pads, and reacts to what it touches. Once crowned,
/// the same finger aims the cannon (see the crown part of this class).
/// </summary>
public sealed partial class PlayerControls : GameSystem, IIniting, IUpdating
{
    /// <summary>The steepest heading a drag gives the runner, either side of straight ahead (degrees).</summary>
    public const float MaxHeading = 60f;
    const float BoostTime = 1.5f;
    public const float BoostFactor = 2f;
    /// <summary>
    /// How fast a held steering key or a stick pushed all the way drags, in pixels of the 1080-wide view a
    /// second: in the race, and at the cannon (slower, for a careful aim). The heading turns by the drag's
    /// sensitivity times this: 150 and 60 degrees a second.
    /// </summary>
    public const float SteerDragSpeed = 1500f, AimDragSpeed = 600f;
    const float KnockBackSpeed = 5f;
    const float OpponentSpeedMin = 0.65f;
    const float OpponentSpeedMax = 0.8f;
    const int Opponents = 5;
    const int ShortcutItems = 10;
    static readonly WaitSeconds ThrowWait = new(0.5f);
    static readonly WaitSeconds DeathWait = new(2.5f);

    public float Speed = 1f;
    public Vector3 StartPos;
    public bool Dead;
    public Vector2 TouchPos;
    public float Sensitivity = 0.1f;
    public float KingSensitivity = 0.1f;
    public Transform KingPos;
    public Transform Cannon;
    public LegacyAnimation CannonAnim;
    public float BoostTimer;
    public Transform GunAxis;
    public TextLabel KingText;
    public RigidBody Rigid;
    public SceneObject CrownPrefab;

    /// <summary>True once the player is crowned designer, to the end of the level.</summary>
    public bool Crowned => game?.King != null && game.King == game.Player;

    public void OnInit()
    {
        if (game.touched) TouchPos = Input.PointerPosition;
        if (SceneObject.Exists(game.Wind)) game.Wind.SetActive(true);

        KingText = Scene.Find(SceneNames.KingText)?.GetComponent<TextLabel>();
        KingPos = Scene.Find(SceneNames.KingSeat)?.Transform;
        GunAxis = Scene.Find(SceneNames.GunAxis)?.Transform;
        Cannon = Scene.Find(SceneNames.Cannon)?.Transform;
        CannonAnim = Cannon?.GetComponent<LegacyAnimation>();
        Rigid = game.Player.GetComponent<RigidBody>();

        var enemies = Bootstrap.GetSystem<EnemyControls>();
        RegisterOpponents(enemies);
        enemies.Prestart();

        StartPos = game.Player.Position;
        var relay = game.Player.GetComponent<TriggerListenerComponent>();
        if (relay != null)
        {
            relay.CollisionEnterEvent += Touch;
            relay.TriggerEnterEvent += SpeedUp;
        }
        game.Anim = game.Player.GetComponentInChildren<Animator>();
        // After Prestart, so that the opponents' set-up and the leaderboard see the five opponents only.
        enemies.Girls.Add(game.Player);
        game.Anim?.SetBool("Run", true);
    }

    // The runners are found by tag in spawn order; the player's own model is left out by identity.
    void RegisterOpponents(EnemyControls enemies)
    {
        var runners = Scene.FindAllWithTag(SceneTags.Player);
        int added = 0;
        for (int j = 0; j < runners.Count && added < Opponents; j++)
        {
            var girl = runners[j].Transform;
            if (girl == game.Player) continue;
            enemies.Girls.Add(girl);
            enemies.GirlsSpeeds.Add(Speed * Rng.Range(OpponentSpeedMin, OpponentSpeedMax));
            enemies.GirlsStartPoses.Add(girl.Position);
            enemies.GirlsDead.Add(false);
            enemies.GirlsAnim.Add(girl.GetComponentInChildren<Animator>());
            enemies.Rigids.Add(girl.GetComponent<RigidBody>());
            added++;
        }
    }

    public void OnUpdate()
    {
        var model = game.Player;
        BoostTimer -= Time.DeltaTime;

        if (Input.PointerDown)
        {
            game.touched = true;
            TouchPos = Input.PointerPosition;
        }
        else if (Input.PointerUp) game.touched = false;

        bool crowned = model == game.King;
        if (game.touched && !Dead && !crowned)
        {
            // Absolute heading relative to the touch-down point.
            float yaw = Math.Clamp(Sensitivity * (Input.PointerPosition.X - TouchPos.X), -MaxHeading, MaxHeading);
            model.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        }
        else if (game.touched && crowned) AimCannon();
        else
        {
            // Keys and pads steer while no finger does: holding turns as a steady drag would, letting go keeps the heading.
            float steer = PlayerInput.Current.Steer;
            if (steer != 0f && !Dead && !crowned) Turn(model, steer * Sensitivity * SteerDragSpeed * Time.DeltaTime);
            else if (steer != 0f && crowned) TurnCannon(steer * KingSensitivity * AimDragSpeed * Time.DeltaTime);
            if (Rigid != null) Rigid.AngularVelocity = Vector3.Zero;
        }

        if (!crowned)
        {
            float b = BoostTimer > 0f ? BoostFactor : 1f;
            model.Position += model.Forward * (Speed * Time.DeltaTime * b);
        }

        if (Input.KeyDown(Key.Digit3))
        {
            var cannon = Bootstrap.GetSystem<RunCannonFire>();
            for (int i = 0; i < ShortcutItems; i++) cannon.AddPlayerItem(-1);
            ChangeKing(model);
        }
    }

    // From the heading she has now (a throw may have turned her), within the steepest a drag gives.
    static void Turn(Transform model, float degrees)
    {
        float yaw = model.EulerAngles.Y;
        if (yaw > 180f) yaw -= 360f;
        model.Rotation = MathUtil.FromEuler(0f, Math.Clamp(yaw + degrees, -MaxHeading, MaxHeading), 0f);
    }

    /// <summary>Solid contacts of the player's model, by the other object's tag.</summary>
    public void Touch(Transform Object)
    {
        if (Object == null) return;
        switch (Object.Tag)
        {
            case SceneTags.CannonBall:
                // Caught also while down.
                Object.GetComponent<BallScript>()?.Activate(game.Player, false, true);
                break;
            case SceneTags.Finish:
                ChangeKing(game.Player);
                break;
            case SceneTags.Player:
                if (!Dead && !Bootstrap.GetSystem<EnemyControls>().Deadly(Object)) Steal(Object);
                break;
            case SceneTags.Obstacle:
                ObstacleTouch(Object);
                break;
        }
    }

    /// <summary>Trigger volumes entered by the player's model: boost pads restart the boost.</summary>
    public void SpeedUp(Transform Object)
    {
        if (Object == null || Object.Tag != SceneTags.SpeedUp) return;
        BoostTimer = BoostTime;
        Bootstrap.Moments.Raise(new BoostPad(game.Player, true));
    }

    /// <summary>An obstacle costs the first worn item (and its pair) and knocks the model back.</summary>
    public void ObstacleTouch(Transform Obstacle)
    {
        var model = game.Player;
        var items = My.FindChildrenByTag(model, SceneTags.Item);
        int lost = -1;
        if (items.Count > 0)
        {
            lost = items[0].GetComponent<ItemNumber>()?.ItemNum ?? -1;
            TakeOff(items[0], credit: false);
        }
        var rb = model.GetComponent<RigidBody>();
        if (rb != null) rb.Velocity = EnemyControls.Away(Obstacle.Position, model.Position) * KnockBackSpeed;
        Bootstrap.Moments.Raise(new ObstacleHit(model, Obstacle, true, lost));
    }

    // Removes a worn piece with its pair; the cannon's stock loses (obstacle) or gains (theft) its entry.
    void TakeOff(Transform piece, bool credit)
    {
        var number = piece.GetComponent<ItemNumber>();
        if (number != null)
        {
            var cannon = Bootstrap.GetSystem<RunCannonFire>();
            if (credit) cannon.AddPlayerItem(number.ItemNum);
            else cannon.RemovePlayerItem(number.ItemNum);
            if (SceneObject.Exists(number.Pair)) Scene.Destroy(number.Pair);
        }
        Scene.Destroy(piece.Owner);
    }

    /// <summary>Throw: the model turns to the opponent, grabs her and throws her forward.</summary>
    public IEnumerator Drop(Transform Girl)
    {
        var model = game.Player;
        model.LookAt(Girl);
        model.Rotation = MathUtil.FromEuler(0f, model.EulerAngles.Y, 0f);
        Dead = true;
        game.Anim?.SetTrigger("Throw");
        Bootstrap.GetSystem<EnemyControls>().Drop(Girl);
        yield return ThrowWait;
        Dead = false;
    }

    /// <summary>Fall and respawn at the start, unless the level has closed meanwhile.</summary>
    public IEnumerator Death()
    {
        Dead = true;
        SetPhysical(false);
        game.Anim?.SetTrigger("Death");
        game.Anim?.SetBool("Run", false);
        yield return DeathWait;
        if (game.GameOver) yield break;
        game.touched = false;
        Dead = false;
        game.Player.Position = StartPos;
        SetPhysical(true);
        game.Anim?.SetTrigger("Restart");
        game.Anim?.SetBool("Run", true);
    }

    /// <summary>Puts the model back at the start line, standing.</summary>
    public void RestartPlayer()
    {
        game.touched = false;
        Dead = false;
        game.Player.Position = StartPos;
        SetPhysical(true);
        game.Anim?.SetTrigger("Restart");
        game.Anim?.SetBool("Run", false);
    }

    void SetPhysical(bool on)
    {
        var rb = game.Player.GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = !on;
        var capsule = game.Player.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = on;
    }
}

using System.Collections;
using System.Collections.ObjectModel;
using System.Numerics;
using Platform;
using RunwayRush.Controls;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The cannon at the end of the track: fires catalogue items back at the runners during the race, keeps
/// the player's stock, and after the crowning fires that stock at the podium; the shot that empties the
/// stock closes the level two seconds later.
/// </summary>
public sealed class RunCannonFire : GameSystem, IIniting, IUpdating
{
    /// <summary>Praise texts of the popups, by a draw in [0, 5).</summary>
    public static readonly string[] PraiseTexts = { "Great!", "Yeah!", "Awesome!", "Wow!", "Amazing!" };

    const float WallSpeed = 2.5f;
    static readonly WaitSeconds FinishWait = new(2f);

    public SceneObject BallPrefab;
    public Transform Pivot;
    public float Timer = 1f;
    public float BallPower = 10f;
    public float FireRate = 1f;
    public List<RigidBody> BallsRigids = new();
    public List<Item> Items = new();
    public LegacyAnimation CannonAnim;
    public SceneObject PackagePrefab;
    public SceneObject CongratulationsPrefab;
    public Transform congrats;
    public bool ReleaseToFire = true;

    bool finishStarted;
    // The player's stock: only the methods below change it.
    readonly List<Item> stock = new();
    readonly ReadOnlyCollection<Item> stockView;

    public RunCannonFire() => stockView = stock.AsReadOnly();

    /// <summary>The player's stock, oldest first: the items she carries in the race, then her shots at the cannon.</summary>
    public IReadOnlyList<Item> PlayerItems => stockView;

    public void OnInit()
    {
        BallPower = ShotFlight.RacePower;
        congrats = Scene.Find(SceneNames.PraiseSpot)?.Transform;
    }

    /// <summary>Finds the muzzle and the gun, and wires the catcher and the two walls.</summary>
    public void Prestart()
    {
        Pivot = Scene.Find(SceneNames.Muzzle)?.Transform;
        Subscribe(SceneNames.BallCatcher, DestructBall);
        Subscribe(SceneNames.RightWall, BallChangeMove1);
        Subscribe(SceneNames.LeftWall, BallChangeMove2);
        CannonAnim = Scene.Find(SceneNames.Gun)?.GetComponent<LegacyAnimation>();
    }

    static void Subscribe(string objectName, Action<Transform> handler)
    {
        var relay = Scene.Find(objectName)?.GetComponent<TriggerListenerComponent>();
        if (relay != null) relay.CollisionEnterEvent += handler;
    }

    /// <summary>Adds catalogue entry <paramref name="num"/> (a random one when negative) to the stock and shows a praise popup.</summary>
    public void AddPlayerItem(int num)
    {
        if (Items.Count == 0) return;
        if (num < 0) num = Rng.Range(0, Items.Count);
        if (num >= Items.Count) return;
        stock.Add(Items[num]);
        // The cannon's own init may come after the first catches (balls fly during the countdown).
        if (congrats == null) congrats = Scene.Find(SceneNames.PraiseSpot)?.Transform;
        if (CongratulationsPrefab == null) return;
        var popup = congrats != null ? Scene.Instantiate(CongratulationsPrefab, congrats) : Scene.Instantiate(CongratulationsPrefab);
        var label = popup.GetComponent<TextLabel>();
        int draw = Rng.Looks.Range(0, PraiseTexts.Length);
        if (label != null) label.Text = PraiseTexts[draw];
    }

    /// <summary>Removes one occurrence of catalogue entry <paramref name="num"/> from the stock, if it holds one.</summary>
    public void RemovePlayerItem(int num)
    {
        if (num < 0 || num >= Items.Count) return;
        stock.Remove(Items[num]);
    }

    /// <summary>Drops the oldest items until at most <paramref name="keep"/> are left (0 empties the stock).</summary>
    public void TrimStock(int keep)
    {
        int drop = stock.Count - Math.Max(0, keep);
        if (drop > 0) stock.RemoveRange(0, drop);
    }

    public void OnUpdate()
    {
        Timer -= Time.DeltaTime;
        bool crowned = game.King != null;
        bool playerCrowned = crowned && game.King == game.Player;

        if (Timer <= 0f && (!crowned || (stock.Count > 0 && !ReleaseToFire)))
        {
            CannonAnim?.Play();
            float r;
            if (playerCrowned)
            {
                BallPower = ShotFlight.CrownedPower;
                r = Rng.Range(0.8f, 1.25f);
            }
            else r = Rng.Range(0.7f, 1.0f);
            Timer = FireRate * r;
            var ball = Launch();
            if (crowned) FireFromStock(ball, ShotKind.Timed);
            else if (Items.Count > 0)
            {
                int d = Rng.Range(0, Items.Count);
                Load(ball, Items[d], d, ShotKind.Race);
                Announce(ShotKind.Race, ball, Items[d], d);
            }
            else Announce(ShotKind.Race, ball, null, -1);
        }

        // A finger let go, or a fire key or button pressed: one shot each (both in one frame still fire one).
        if (crowned && stock.Count > 0 && ReleaseToFire && (Input.PointerUp || PlayerInput.Current.FirePressed))
        {
            CannonAnim?.Play();
            BallPower = ShotFlight.CrownedPower;
            FireFromStock(Launch(), ShotKind.Release);
        }

        // Crowned with nothing to fire, no last shot would ever end the stage: end it as that shot would.
        if (playerCrowned && stock.Count == 0) StartFinishOnce();

        // Balls in flight keep heading away from the cannon at no less than half the launch speed.
        for (int i = 0; i < BallsRigids.Count;)
        {
            var rb = BallsRigids[i];
            if (!SceneObject.Exists(rb)) { BallsRigids.RemoveAt(i); continue; }
            if (rb.Transform.Position.Y < ShotFlight.FallLimit)
            {
                Scene.Destroy(rb.Owner);
                BallsRigids.RemoveAt(i);
                continue;
            }
            rb.Velocity = ShotFlight.Held(rb.Velocity, BallPower, playerCrowned);
            i++;
        }
    }

    void FireFromStock(SceneObject ball, ShotKind kind)
    {
        int index = Rng.Range(0, stock.Count);
        var entry = stock[index];
        int d = Items.IndexOf(entry);
        Load(ball, entry, d, kind);
        stock.RemoveAt(index);
        Announce(kind, ball, entry, d);
        if (stock.Count == 0) StartFinishOnce();
    }

    void Announce(ShotKind kind, SceneObject ball, Item entry, int catalogueIndex) =>
        Bootstrap.Moments.Raise(new CannonShot(kind, ball.Transform, catalogueIndex, entry?.ItemPrefab.Count ?? 0, entry?.Dress ?? false, stock.Count));

    // One end per level, even if the stock were refilled and emptied again.
    void StartFinishOnce()
    {
        if (finishStarted) return;
        finishStarted = true;
        StartRoutine(Finish());
    }

    SceneObject Launch()
    {
        var ball = Scene.Instantiate(BallPrefab, Pivot.Position, Pivot.Rotation);
        var rb = ball.GetComponent<RigidBody>();
        if (rb != null) rb.Velocity = ShotFlight.LaunchVelocity(Pivot, BallPower);
        ball.Transform.LocalScale = new Vector3(ShotFlight.StartScale);
        Tweens.Scale(ball.Transform, new Vector3(ShotFlight.EndScale), ShotFlight.GrowTime);
        if (rb != null) BallsRigids.Add(rb);
        return ball;
    }

    // The three shot kinds load a ball differently (race shots tag their pieces with the catalogue index).
    static void Load(SceneObject ball, Item entry, int d, ShotKind kind)
    {
        bool race = kind == ShotKind.Race;
        bool material = kind != ShotKind.Timed && entry.Material != null;
        ItemNumber first = null;
        SceneObject firstPiece = null;
        for (int k = 0; k < entry.ItemPrefab.Count; k++)
        {
            var template = entry.ItemPrefab[k];
            if (template == null) continue;
            var piece = Scene.Instantiate(template, ball.Transform.Position, ball.Transform.Rotation, ball.Transform);
            piece.Tag = SceneTags.Item;
            piece.Transform.LocalPosition = entry.PosOffset;
            if (race)
            {
                var number = piece.GetComponent<ItemNumber>() ?? piece.AddComponent<ItemNumber>();
                number.ItemNum = d;
                if (k == 0) { first = number; firstPiece = piece; }
                else if (k == 1 && first != null)
                {
                    first.Pair = piece;
                    number.Pair = firstPiece;
                }
            }
            if (material)
            {
                var renderer = piece.GetComponent<MeshRenderer>();
                if (renderer != null) renderer.Material = entry.Material;
            }
        }

        var script = ball.GetComponent<BallScript>();
        if (script == null) return;
        if (race) script.ItemNum = d;
        script.loadedItem = d;
        script.PointName = entry.PointName;
        script.PosOffset = entry.PosOffset;
        script.Angle = entry.Angle;
        script.Dress = entry.Dress;
        script.SubmeshNum = entry.SubmeshNum;
        if (kind != ShotKind.Timed) script.ItemMaterial = entry.Material;
    }

    /// <summary>The stage is over: two seconds later the leaderboard closes the level.</summary>
    public IEnumerator Finish()
    {
        yield return FinishWait;
        Bootstrap.GetSystem<LeaderBoard>().GameFinish();
    }

    public void DestructBall(Transform Ball)
    {
        if (Ball == null || Ball.Tag != SceneTags.CannonBall) return;
        Ball.GetComponent<BallScript>()?.Destruct();
    }

    public void BallChangeMove1(Transform Ball) => Deflect(Ball, -WallSpeed);
    public void BallChangeMove2(Transform Ball) => Deflect(Ball, WallSpeed);

    static void Deflect(Transform ball, float x)
    {
        if (ball == null || ball.Tag != SceneTags.CannonBall) return;
        var rb = ball.GetComponent<RigidBody>();
        if (rb == null) return;
        var v = rb.Velocity;
        v.X = x;
        rb.Velocity = v;
    }

    /// <summary>Removes every ball still in flight (the list entries go on the next frames).</summary>
    public void GameOver() => ClearBalls();

    public void DestroyBalls() => ClearBalls();

    void ClearBalls()
    {
        for (int i = BallsRigids.Count - 1; i >= 0; i--)
            if (SceneObject.Exists(BallsRigids[i])) Scene.Destroy(BallsRigids[i].Owner);
    }
}

using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// A cannon ball with its loaded item. The first model it reaches gets the item (or shopping packages
/// when she cannot wear it); then the ball stops, plays its vanishing clip and is gone 0.35 s later.
/// </summary>
public sealed class BallScript : Component
{
    const float VanishTime = 0.35f;
    const float EffectLife = 2f;

    public SceneObject StarsPrefab;
    public SceneObject ExplosionPrefab;
    public SceneObject ItemSFXPrefab;
    public int ItemNum;
    public string PointName = "";
    public Vector3 PosOffset;
    public Vector3 Angle;
    public bool activated;
    public Transform TargetObj;
    public bool Dress;
    public int SubmeshNum;
    public Material ItemMaterial;
    // The catalogue index of the loaded item, for every kind of shot (ItemNum is set by race shots only); -1 unloaded.
    internal int loadedItem = -1;

    /// <summary>
    /// A hit on <paramref name="Target"/>. <paramref name="King"/>: a podium model dressed by the crowned
    /// player (she always takes the item); <paramref name="Player"/>: the target is the player's model.
    /// Only the first hit dresses; later ones only record their target.
    /// </summary>
    public void Activate(Transform Target, bool King, bool Player)
    {
        TargetObj = Target;
        if (activated) return;
        activated = true;

        var ball = Transform;
        var caught = new BallCatch(ball, Target, King ? Catcher.PodiumModel : Player ? Catcher.Player : Catcher.Rival, loadedItem, Dress ? 1 : ball.ChildCount, Dress);
        if (King)
        {
            if (StarsPrefab != null) Effect(StarsPrefab, Target.Position + new Vector3(0f, 0.5f, 0f), MathUtil.FromEuler(-90f, 0f, 0f));
        }
        else if (ExplosionPrefab != null) Effect(ExplosionPrefab, ball.Position, MathUtil.FromEuler(-90f, 0f, 0f));

        if (Dress)
        {
            if (ball.ChildCount > 0) Scene.Destroy(ball.GetChild(0).Owner);
            var girl = Target.GetComponent<GirlScript>();
            bool dressed = girl != null && girl.ChangeDress(SubmeshNum, King, ItemMaterial);
            if (!dressed) SpawnPackages();
            if (Player) AddPlayerItem();
        }
        else if (ball.ChildCount == 1)
        {
            var piece = ball.GetChild(0);
            var point = My.FindChildByName(Target, PointName);
            var worn = Worn(point);
            if (point != null && worn == null) Attach(piece, point);
            else if (point != null && King)
            {
                Scene.Destroy(worn.Owner);
                Attach(piece, point);
                piece.LocalScale = Vector3.One;
                Bootstrap.GetSystem<PodiumModels>()?.Redress();
            }
            else if (point != null) SpawnPackages();
            if (Player) AddPlayerItem();
        }
        else if (ball.ChildCount > 1)
        {
            // Both pieces are named before either leaves the ball: child 0 the left, child 1 the right.
            var left = ball.GetChild(0);
            var right = ball.GetChild(1);
            bool replaced = PutOnSide(left, "Left" + PointName, Target, King);
            replaced |= PutOnSide(right, "Right" + PointName, Target, King);
            // One ball, one outcome: a podium model earns the bonus once, a runner gets one set of packages.
            // A pair never credits the player's stock.
            if (replaced && King) Bootstrap.GetSystem<PodiumModels>()?.Redress();
            else if (replaced) SpawnPackages();
        }

        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = false;
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
        }
        Vanish();
        // Told once she is dressed (or handed packages), and the stock credited.
        Bootstrap.Moments.Raise(caught);
    }

    /// <summary>The catcher at the end of the track: sparkle and vanish, without dressing anyone.</summary>
    public void Destruct()
    {
        if (StarsPrefab != null) Effect(StarsPrefab, Transform.Position, Quaternion.Identity);
        Vanish();
    }

    void Vanish()
    {
        GetComponent<LegacyAnimation>()?.Play();
        Scene.Destroy(Owner, VanishTime);
    }

    static void Effect(SceneObject template, Vector3 at, Quaternion rotation)
    {
        var copy = Scene.Instantiate(template, at, rotation);
        copy.AddComponent<AutoDestroy>().Timer = EffectLife;
    }

    // One side of a pair: the old piece there goes; the new one takes its place on a podium model, and
    // stays on the ball on a runner. True when something was worn there.
    bool PutOnSide(Transform piece, string pointName, Transform target, bool king)
    {
        var point = My.FindChildByName(target, pointName);
        var worn = Worn(point);
        if (worn != null) Scene.Destroy(worn.Owner);
        if (point != null && (worn == null || king)) Attach(piece, point);
        if (worn != null && king) piece.LocalScale = Vector3.One;
        if (ItemSFXPrefab != null) Effect(ItemSFXPrefab, piece.Position, Quaternion.Identity);
        return worn != null;
    }

    /// <summary>The first piece already worn at the point (a direct child tagged "Item"), or null.</summary>
    static Transform Worn(Transform point)
    {
        if (point == null) return null;
        for (int i = 0; i < point.ChildCount; i++)
        {
            var c = point.GetChild(i);
            if (c.Tag == SceneTags.Item) return c;
        }
        return null;
    }

    void Attach(Transform piece, Transform point)
    {
        piece.SetParent(point);
        piece.LocalPosition = PosOffset;
        piece.LocalEulerAngles = Angle;
    }

    void SpawnPackages() => Bootstrap.GetSystem<PlayerControls>()?.SpawnPackages(TargetObj);

    void AddPlayerItem() => Bootstrap.GetSystem<RunCannonFire>()?.AddPlayerItem(ItemNum);
}

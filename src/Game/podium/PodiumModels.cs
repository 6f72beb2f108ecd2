using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The rotating runway: podium models walk it and the crowned player dresses them with the cannon; each
/// dressing earns likes (the n-th one n likes), shown as icons flying from the crowds and a praise text.
/// At the end of the level the models take their podium positions and dance.
/// </summary>
public sealed class PodiumModels : GameSystem, IIniting, IUpdating
{
    const float DegreesPerSpeed = 30f;
    const float BurstCooldown = 0.8f;
    const float LikeFlightTime = 2f;
    const int UsedEntries = 6;
    static readonly Vector3 SpawnOffset = new(2f, 0.1f, 0f);
    static readonly Vector3 LikeRise = new(0f, 0.5f, 0f);

    public SceneObject ModelPrefab;
    public float SpawnTime = 2f;
    public float SpawnTimer = 2f;
    public Transform PodiumPoint;
    public List<Transform> Models = new();
    public int Dressed;
    public List<SceneObject> Hairs = new();
    public List<Color> BikiniColors = new();
    public int RedressBonus = 3;
    public SceneObject LikesPrefab;
    public Transform LikesPoint;
    public SceneObject CongratulationsPrefab;
    public Transform congrats;
    public float PodiumSpeed;
    public float Timer;
    public int ModelsCount;

    Action pulse;

    /// <summary>How fast the runway turns, degrees a second about y (positive turns +z toward +x).</summary>
    public float TurnRate => PodiumSpeed * DegreesPerSpeed;

    public void OnInit()
    {
        congrats = Scene.Find(SceneNames.PraiseSpot)?.Transform;
        PodiumPoint = Scene.Find(SceneNames.PodiumPoint)?.Transform;
        LikesPoint = Scene.Find(SceneNames.LikesPoint)?.Transform;
        PodiumSpeed = player.PodiumSpeed;
    }

    public void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Timer -= dt;
        if (PodiumPoint == null) return;

        var e = PodiumPoint.EulerAngles;
        PodiumPoint.EulerAngles = new Vector3(e.X, e.Y + dt * PodiumSpeed * DegreesPerSpeed, e.Z);

        if (SpawnTimer <= 0f && ModelsCount > 0)
        {
            ModelsCount--;
            SpawnTimer = SpawnTime;
            SpawnModel();
        }
        else SpawnTimer -= dt;

        // A model that walked past the runway's centre starts its lap again.
        float centreZ = PodiumPoint.Position.Z;
        for (int i = 0; i < Models.Count; i++)
        {
            var model = Models[i];
            if (!SceneObject.Exists(model) || model.Position.Z <= centreZ) continue;
            model.Position = PodiumPoint.Position + SpawnOffset;
            model.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        }
    }

    void SpawnModel()
    {
        var model = Scene.Instantiate(ModelPrefab, PodiumPoint.Position + SpawnOffset, MathUtil.FromEuler(0f, 180f, 0f), PodiumPoint).Transform;
        Models.Add(model);

        if (Hairs.Count > 0)
        {
            var hair = Hairs[Rng.Looks.Range(0, Math.Min(UsedEntries, Hairs.Count))];
            var head = My.FindChildByName(model, SceneNames.Head);
            if (hair != null && head != null)
            {
                var copy = Scene.Instantiate(hair, head.Position, Quaternion.Identity, head);
                copy.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
                copy.Tag = SceneTags.Item;
            }
        }

        model.GetComponentInChildren<Animator>()?.SetTrigger("PodiumWalk");
        model.Owner.Tag = SceneTags.PodiumModel;
        var relay = model.GetComponent<TriggerListenerComponent>();
        if (relay != null) relay.CollisionEnterEvent2 += DressUp;
        var rb = model.GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = true;

        var renderer = model.GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer != null && BikiniColors.Count > 0)
        {
            var mats = renderer.Materials;
            var color = BikiniColors[Rng.Looks.Range(0, Math.Min(UsedEntries, BikiniColors.Count))];
            if (mats.Length > 1 && mats[1] != null) mats[1].Color = color;
            renderer.Materials = mats;
        }
    }

    /// <summary>A podium model's contact: a cannon ball dresses her and earns the player likes. Every ball contact counts.</summary>
    public void DressUp(Transform Collider, Transform Obj)
    {
        if (Collider == null || Collider.Tag != SceneTags.CannonBall) return;
        Collider.GetComponent<BallScript>()?.Activate(Obj, true, false);
        Dressed++;
        Bootstrap.Moments.Raise(new Dressing(Obj, Dressed, Dressed));
        Bootstrap.GetSystem<LeaderBoard>()?.AddLike(game.Player, Dressed);
        SpawnLikes();
    }

    /// <summary>The bonus for replacing an item a podium model already wore.</summary>
    public void Redress()
    {
        Bootstrap.GetSystem<LeaderBoard>()?.AddLike(game.Player, RedressBonus);
        SpawnLikes();
    }

    /// <summary>Like icons from both crowds and a praise popup, at most once per 0.8 s.</summary>
    public void SpawnLikes()
    {
        if (!(Timer < 0f)) return;
        Timer = BurstCooldown;
        Bootstrap.Moments.Raise(new LikeBurstMoment());
        pulse ??= ProgressBarPulse;
        CrowdLikes(SceneNames.LeftCrowd, pulse);
        CrowdLikes(SceneNames.RightCrowd, null);

        if (CongratulationsPrefab == null) return;
        var popup = congrats != null ? Scene.Instantiate(CongratulationsPrefab, congrats) : Scene.Instantiate(CongratulationsPrefab);
        var label = popup.GetComponent<TextLabel>();
        int draw = Rng.Looks.Range(0, RunCannonFire.PraiseTexts.Length);
        if (label != null) label.Text = RunCannonFire.PraiseTexts[draw];
    }

    // One to three icons: after each one a new draw in [1, 4) decides whether another follows.
    void CrowdLikes(string crowdName, Action completed)
    {
        var crowd = Scene.Find(crowdName)?.Transform;
        int steps = 0;
        do
        {
            if (crowd != null && crowd.ChildCount > 0 && LikesPrefab != null)
            {
                var from = crowd.GetChild(Rng.Looks.Range(0, crowd.ChildCount));
                var like = Scene.Instantiate(LikesPrefab, from.Position + LikeRise, Quaternion.Identity, LikesPoint);
                var tween = Tweens.LocalMove(like.Transform, Vector3.Zero, LikeFlightTime);
                if (completed != null) tween.OnComplete(completed);
            }
            steps++;
        }
        while (steps < Rng.Looks.Range(1, 4));
    }

    /// <summary>Pulses the leaderboard's progress bar (when a left-crowd icon arrives).</summary>
    public void ProgressBarPulse() =>
        Bootstrap.GetSystem<LeaderBoard>()?.ProgressBar?.GetComponent<LegacyAnimation>()?.Play();

    /// <summary>Final placement: each model on "PodiumPosition (i)", facing back, dancing.</summary>
    public void GameOver()
    {
        for (int i = 0; i < Models.Count; i++)
        {
            var model = Models[i];
            if (!SceneObject.Exists(model)) continue;
            model.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
            var anim = model.GetComponentInChildren<Animator>();
            anim?.SetTrigger("DanceTrigger");
            anim?.SetInteger("Dance", 1);
            var spot = Scene.Find(SceneNames.PodiumPosition(i))?.Transform;
            if (spot == null) continue;
            model.SetParent(spot);
            model.LocalPosition = Vector3.Zero;
        }
    }
}

using System.Numerics;
using Platform;
using Vorkel;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

public static partial class MainScene
{
    // Race tuning: about 3 units a second makes the tracks last 23 to 36 seconds.
    public const float RunSpeed = 3f;
    public const float CannonFireRate = 0.9f;
    public const float RaceBallPower = 6f;

    /// <summary>The systems of each state, in the order their hooks run.</summary>
    static void AddSystems(ContentSet content, SceneObject loading, SceneObject tap, SceneObject run, SceneObject finish)
    {
        System<Loading>(loading, l => l.LevelsCount = Levels.All.Length);

        System<GameStarter>(tap, s =>
        {
            s.GirlPrefab = content.Runner;
            s.BikiniColors.AddRange(Palette.SwimsuitColors);
            s.Hairs.AddRange(content.Hairs);
            s.PlayerSign = content.Marker;
        });

        // The runner first: its start registers the opponents with the opponents' system and the leaderboard.
        System<PlayerControls>(run, c => { c.Speed = RunSpeed; c.CrownPrefab = content.Crown; });
        System<EnemyControls>(run, e => { e.DropOffset = new Vector3(0, -0.1f, 0.05f); e.DropOffsetAngle = new Vector3(0, 0, 90); });
        System<RunCannonFire>(run, f =>
        {
            f.BallPrefab = content.Ball;
            f.FireRate = CannonFireRate;
            // The countdown already fires, before the race state's start sets the race power.
            f.BallPower = RaceBallPower;
            f.PackagePrefab = content.Package;
            f.CongratulationsPrefab = content.Popup;
            f.ReleaseToFire = true;
            foreach (var spec in content.Items) f.Items.Add(ToItem(spec));
        });
        System<GameCamera>(run);
        System<LeaderBoard>(run, b => { b.PostamentPrefab = content.Postament; b.Timer = 75f; });
        System<PodiumModels>(run, m =>
        {
            m.ModelPrefab = content.PodiumModel;
            m.LikesPrefab = content.Like;
            m.CongratulationsPrefab = content.Popup;
            m.ModelsCount = PodiumModels;
        });
        System<PlayerGameData>(run);

        System<FinishPanel>(finish);
        Root("PlayersNames").With<PlayersNames>();
        Root("Analytics").With<AnalyticsCallSingleton>();
    }

    static Item ToItem(ItemSpec s)
    {
        var item = new Item { PosOffset = s.PosOffset, Angle = s.Angle, PointName = s.PointName ?? "", Dress = s.Dress, SubmeshNum = s.SubmeshNum, Material = s.Material };
        item.ItemPrefab.AddRange(s.Pieces);
        return item;
    }

    /// <summary>Per-level settings of what the stage alone cannot move: the leaderboard's postament spot and the cannon's pace.</summary>
    public static void FitToLevel(LevelLayout layout)
    {
        var board = Scene.FindFirst<LeaderBoard>();
        if (board != null) board.PostamentPos = new Vector3(0, 0, layout.FinishZ + PodiumDistance + PostamentOffset);
        var cannon = Scene.FindFirst<RunCannonFire>();
        if (cannon != null && layout.FireRate > 0) cannon.FireRate = layout.FireRate;
    }
}

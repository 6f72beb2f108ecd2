using System.Numerics;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The race as a player sees it, typed and read-only, from the systems that hold each part: the player's
/// model, the start and finish buttons while they show, the cannon's base, muzzle and aim limits, the
/// finish line, the bumpers and pads of the track, the balls in flight, the rivals and the podium's
/// models. The bot plays by this alone. What changes from frame to frame is filled into the caller's
/// own lists, so a look allocates nothing.
/// </summary>
public static class RaceView
{
    /// <summary>The cannon's yaw at its limits (degrees): the designer's aim stays between them.</summary>
    public const float MinAim = PlayerControls.MinCannonYaw, MaxAim = PlayerControls.MaxCannonYaw;

    /// <summary>The player's model in this level (null before the start line is set).</summary>
    public static Transform Player => LiveValues.Player;

    /// <summary>True while the race's screen is up: from "GO!" through the cannon stage to the finish panel.</summary>
    public static bool RaceShown => LiveValues.State == EGamestate.GameRun;

    /// <summary>The start button while it shows, else null.</summary>
    public static RectTransform StartButton => Shown(Bootstrap.GetSystem<GameStarter>()?.StartButton);

    /// <summary>The finish panel's button while it shows (the next level after a win, the same again otherwise), else null.</summary>
    public static RectTransform FinishButton
    {
        get
        {
            var panel = Bootstrap.GetSystem<FinishPanel>();
            return panel == null ? null : Shown(panel.NextButton) ?? Shown(panel.RetryButton);
        }
    }

    /// <summary>The designer's seat on the cannon: the crowned player sits on it.</summary>
    public static Transform Seat => Bootstrap.GetSystem<PlayerControls>()?.KingPos;

    /// <summary>The cannon's base, which the designer's drag turns: its yaw is the aim.</summary>
    public static Transform Cannon => Bootstrap.GetSystem<PlayerControls>()?.Cannon;

    /// <summary>The muzzle, where a ball leaves facing the way it flies.</summary>
    public static Transform Muzzle => Bootstrap.GetSystem<RunCannonFire>()?.Pivot;

    /// <summary>How far down the runway the finish line is (out of reach before the track is laid).</summary>
    public static float FinishZ => LevelLayout.Current?.FinishZ ?? float.MaxValue;

    /// <summary>The track's bumpers and dividers, in the order they were laid (none before the track is laid).</summary>
    public static IReadOnlyList<BoxCollider> Bumpers => LevelLayout.Current?.Bumpers ?? Array.Empty<BoxCollider>();

    /// <summary>Where the track's boost pads lie (x across, y down the runway), in the order they were laid.</summary>
    public static IReadOnlyList<Vector2> Pads => LevelLayout.Current?.Pads ?? Array.Empty<Vector2>();

    /// <summary>The cannon's balls in flight, oldest first.</summary>
    public static void Balls(List<RigidBody> into)
    {
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        if (cannon == null) return;
        foreach (var rb in cannon.BallsRigids)
            if (SceneObject.Exists(rb) && rb.Owner.ActiveInHierarchy) into.Add(rb);
    }

    /// <summary>The player's rivals on the track, in the order they joined the race.</summary>
    public static void Rivals(List<Transform> into)
    {
        var enemies = Bootstrap.GetSystem<EnemyControls>();
        if (enemies == null) return;
        var player = Player;
        foreach (var girl in enemies.Girls)
            if (girl != player && SceneObject.Exists(girl) && girl.Owner.ActiveInHierarchy) into.Add(girl);
    }

    /// <summary>The models walking the podium's runway, in the order they came out.</summary>
    public static void Models(List<Transform> into)
    {
        var podium = Bootstrap.GetSystem<PodiumModels>();
        if (podium == null) return;
        foreach (var model in podium.Models)
            if (SceneObject.Exists(model) && model.Owner.ActiveInHierarchy) into.Add(model);
    }

    static RectTransform Shown(SceneObject o) =>
        SceneObject.Exists(o) && o.ActiveInHierarchy ? o.GetComponent<RectTransform>() : null;
}

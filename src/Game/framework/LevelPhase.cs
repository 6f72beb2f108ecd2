using Platform;

namespace Vorkel;

/// <summary>The parts of a level that frame timings are reported by.</summary>
public enum LevelPhase { Start, Race, Podium, Finish }

/// <summary>
/// Reads which part of a level is playing off the game, changing nothing: "start" is loading, the start
/// button, the search for players and the countdown; "race" runs until the player sits on the cannon's
/// seat; "podium" from then to the finish panel; "finish" is the panel.
/// </summary>
public sealed class LevelPhaseReader
{
    Transform seat;

    public LevelPhase Now()
    {
        switch (Bootstrap.GetCurrentGamestate())
        {
            case EGamestate.GameRun:
            case EGamestate.GameCannon:
                if (seat == null || seat.Owner.IsDestroyed) seat = Scene.Find(SceneNames.KingSeat)?.Transform;
                // The crowned runner sits on the cannon's seat: from then on the frames are the podium's.
                return seat != null && seat.ChildCount > 0 ? LevelPhase.Podium : LevelPhase.Race;
            case EGamestate.Finish: return LevelPhase.Finish;
            default: return LevelPhase.Start;
        }
    }
}

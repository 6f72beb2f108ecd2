using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Bench;

/// <summary>
/// The game's moments as a race frame raises them, on the real level: the listeners the program has (the
/// level report, and two that read every payload and the live values the way a sound bank and a display
/// do). Raising must allocate nothing.
/// Run: dotnet run -c Release --project bench -- --filter '*MomentsBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class MomentsBenchmarks
{
    HeadlessHost host;
    GameMoments moments;
    CannonShot shot;
    BallCatch caught;
    LikesEarned likes;
    BoostPad pad;
    ObstacleHit bump;
    Dressing dressing;
    Reader sound, display;

    /// <summary>Reads what it hears, so that nothing is left for the compiler to drop.</summary>
    sealed class Reader : IMomentListener
    {
        public float Sum;
        void IMomentListener.ShotFired(CannonShot m) => Sum += m.Pieces + (m.ByDesigner ? 1 : 0) + LiveValues.Stock;
        void IMomentListener.Caught(BallCatch m) => Sum += m.Item + (int)m.By + m.Runner.Position.X;
        void IMomentListener.LikesEarned(LikesEarned m) => Sum += m.Total + LiveValues.Likes / LiveValues.WinTarget;
        void IMomentListener.BoostPad(BoostPad m) => Sum += m.IsPlayer ? 1 : 0;
        void IMomentListener.ObstacleHit(ObstacleHit m) => Sum += m.ItemLost;
        void IMomentListener.Dressed(Dressing m) => Sum += m.Count * m.Likes + LiveValues.Dressings;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        Scene.FindFirst<GameStarter>().StartGame();
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 60 * 20))
            throw new InvalidOperationException("the race did not start");
        moments = GameMoments.Of(host.Engine);
        sound = new Reader();
        display = new Reader();
        moments.Add(sound);
        moments.Add(display);
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        var rival = Bootstrap.GetSystem<EnemyControls>().Girls[0];
        var ball = Bootstrap.GetSystem<RunCannonFire>().BallsRigids.Find(SceneObject.Exists)?.Transform ?? player;
        shot = new CannonShot(ShotKind.Race, ball, 3, 1, false, 4);
        caught = new BallCatch(ball, rival, Catcher.Rival, 3, 1, false);
        likes = new LikesEarned(rival, false, 2.003f, 9.006f);
        pad = new BoostPad(player, true);
        bump = new ObstacleHit(player, ball, true, -1);
        dressing = new Dressing(rival, 7, 7f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A busy race frame's moments: a shot, a catch with its likes, a boost pad and a bumper.</summary>
    [Benchmark]
    public void RaceFrameOfMoments()
    {
        moments.Raise(shot);
        moments.Raise(caught);
        moments.Raise(likes);
        moments.Raise(pad);
        moments.Raise(bump);
    }

    /// <summary>One dressing at the podium, as the designer's hit raises it.</summary>
    [Benchmark]
    public void Dressing() => moments.Raise(dressing);

    public float Heard => sound.Sum + display.Sum + Vector3.Zero.X;
}

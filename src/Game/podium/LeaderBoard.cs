using System.Globalization;
using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// Likes of the six runners: ranked every frame, the best three shown in the panel, the player's progress
/// on the bar, the game time counted down. Closing the level places the best three on the postament,
/// decides victory and enters the finish state.
/// </summary>
public sealed class LeaderBoard : GameSystem, IIniting, IUpdating
{
    public const string PlayerName = "YOU";
    const int Rows = 3;
    /// <summary>A level is won with more likes than this.</summary>
    public const float VictoryLikes = 50f;
    const float FullBarLikes = 100f;
    const float IndicatorTravel = 650f;
    // Labels for whole seconds are made once at init, so the countdown allocates nothing per frame.
    const int MaxCachedSeconds = 3600;

    public List<Leader> Leaders = new();
    public List<TextLabel> LeaderTexts = new();
    public TextLabel GameTime;
    public float Timer = 75f;
    public SceneObject PostamentPrefab;
    public Vector3 FinalCameraAngle = new(15f, 0f, 0f);
    public Vector3 PostamentPos = new(0f, 2f, 0f);
    public Transform LeaderBoardPanel;
    public Transform ProgressBar;
    public Image ProgressBarValue;
    public RectTransform ProgressBarIndicator;

    /// <summary>The player's likes (0 before she is on the board).</summary>
    public float PlayerLikes => FindPlayer()?.Time ?? 0f;
    /// <summary>The player's place among the six as this frame ranked them, 1 to 6 (0 before the first ranking).</summary>
    public int PlayerRank { get; private set; }
    /// <summary>Rows of the ranking that show a runner this frame (those with likes), 0 to 3.</summary>
    public int RowsShown { get; private set; }

    string[] secondLabels = Array.Empty<string>();
    int shownSecond = int.MinValue;
    bool finished;

    public void OnInit()
    {
        LeaderBoardPanel = Scene.Find(SceneNames.LeaderBoardPanel)?.Transform;
        if (LeaderBoardPanel != null)
        {
            LeaderBoardPanel.LocalScale = Vector3.Zero;
            LeaderTexts = LeaderBoardPanel.Owner.GetComponentsInChildren<TextLabel>();
        }
        GameTime = Scene.Find(SceneNames.GameTime)?.GetComponent<TextLabel>();

        var levelLabel = Scene.Find(SceneNames.LevelName)?.GetComponent<TextLabel>();
        if (levelLabel != null)
            levelLabel.Text = LiveValues.LevelLabel.ToString(CultureInfo.InvariantCulture);

        ProgressBar = Scene.Find(SceneNames.ProgressBar)?.Transform;
        ProgressBarValue = Scene.Find(SceneNames.ProgressBarValue)?.GetComponent<Image>();
        ProgressBarIndicator = Scene.Find(SceneNames.ProgressBarIndicator)?.GetComponent<RectTransform>();
        if (ProgressBar != null) ProgressBar.LocalScale = Vector3.Zero;

        int seconds = Timer > 0f ? (int)MathF.Min(Timer, MaxCachedSeconds) : 0;
        secondLabels = new string[seconds + 1];
        for (int s = 0; s <= seconds; s++) secondLabels[s] = My.TimeMinSec("", s, false);
        shownSecond = int.MinValue;
    }

    /// <summary>Registers the opponents in list order, each with a name of her own, then the player as "YOU".</summary>
    public void Prestart(List<Transform> Girls)
    {
        var names = Scene.FindFirst<PlayersNames>();
        foreach (var girl in Girls) Leaders.Add(new Leader { Transf = girl, name = TakeName(names), Time = 0f });
        Leaders.Add(new Leader { Transf = game.Player, name = PlayerName, Time = 0f });
    }

    // Taken names leave the list; a name an authored list repeats is drawn again while others remain.
    string TakeName(PlayersNames names)
    {
        if (names == null) return "Rival " + (Leaders.Count + 1);
        while (names.NamesList.Count > 0)
        {
            var name = names.Names(true);
            if (!IsTaken(name)) return name;
        }
        return "Rival " + (Leaders.Count + 1);
    }

    bool IsTaken(string name)
    {
        foreach (var l in Leaders)
            if (l.name == name) return true;
        return false;
    }

    /// <summary>Adds <paramref name="Count"/> likes to the runner <paramref name="Obj"/>; an unregistered runner changes nothing.</summary>
    public void AddLike(Transform Obj, float Count)
    {
        // Likes only ever grow.
        if (Obj == null || !(Count > 0f) || float.IsInfinity(Count)) return;
        for (int i = 0; i < Leaders.Count; i++)
        {
            if (Leaders[i].Transf != Obj) continue;
            Leaders[i].Time += Count;
            Bootstrap.Moments.Raise(new LikesEarned(Obj, Obj == game.Player, Count, Leaders[i].Time));
        }
    }

    public void OnUpdate()
    {
        ShowTime();
        Timer -= Time.DeltaTime;
        Rank();
        PlayerRank = PlayerPlace();
        ShowRows();
        ShowProgress();
    }

    void ShowTime()
    {
        if (GameTime == null) return;
        // Past zero the label rests at 00:00.
        int second = Timer > 0f ? (int)Timer : 0;
        if (second == shownSecond) return;
        shownSecond = second;
        GameTime.Text = second < secondLabels.Length ? secondLabels[second] : My.TimeMinSec("", Timer, false);
    }

    // Stable ascending sort then a full reversal: best first, and equal runners swap places every frame.
    void Rank()
    {
        var list = Leaders;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Time > item.Time)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        list.Reverse();
    }

    void ShowRows()
    {
        int rows = Math.Min(Rows, LeaderTexts.Count), ranked = 0;
        for (int k = 0; k < rows; k++)
        {
            bool shown = k < Leaders.Count && Leaders[k].Time > 0f;
            if (shown) ranked++;
            var label = LeaderTexts[k];
            if (label == null) continue;
            string text = shown ? RowText(Leaders[k]) : "";
            if (!ReferenceEquals(label.Text, text)) label.Text = text;
        }
        RowsShown = ranked;
    }

    static string RowText(Leader leader)
    {
        if (leader.RowLikes != leader.Time)
        {
            leader.RowLikes = leader.Time;
            leader.RowText = leader.Time.ToString("F0", CultureInfo.InvariantCulture) + " " + leader.name;
        }
        return leader.RowText;
    }

    void ShowProgress()
    {
        var you = FindPlayer();
        if (you == null || ProgressBarValue == null) return;
        ProgressBarValue.FillAmount = you.Time / FullBarLikes;
        if (ProgressBarIndicator != null)
            ProgressBarIndicator.AnchoredPosition = new Vector2(ProgressBarValue.FillAmount * IndicatorTravel, 0f);
    }

    // 1 to 6 in the ranking as it stands; 0 when the player is not on the board.
    int PlayerPlace()
    {
        for (int i = 0; i < Leaders.Count; i++)
            if (Leaders[i].name == PlayerName) return i + 1;
        return 0;
    }

    Leader FindPlayer()
    {
        for (int i = 0; i < Leaders.Count; i++)
            if (Leaders[i].name == PlayerName) return Leaders[i];
        return null;
    }

    /// <summary>Closes the level: the best three on the postament, victory above 50 likes, then the finish state and the podium view.</summary>
    public void GameFinish()
    {
        // The level closes once: a second call would spawn another postament and re-place the runners.
        if (finished) return;
        finished = true;

        var postament = PostamentPrefab != null ? Scene.Instantiate(PostamentPrefab, PostamentPos, Quaternion.Identity).Transform : null;
        game.GameOver = true;
        Bootstrap.GetSystem<RunCannonFire>()?.GameOver();

        int placed = Math.Min(Rows, Leaders.Count);
        for (int k = 0; k < placed; k++)
        {
            var entry = Leaders[k];
            var model = entry.Transf;
            if (!SceneObject.Exists(model)) continue;
            var rb = model.GetComponent<RigidBody>();
            if (rb != null)
            {
                rb.IsKinematic = true;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            model.SetParent(null);
            if (postament != null && postament.ChildCount > k + 6)
            {
                model.Position = postament.GetChild(k).Position;
                var plate = postament.GetChild(k + 6).GetComponent<WorldText>();
                if (plate != null) plate.Text = entry.name;
            }
            model.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        }

        var you = FindPlayer();
        if (you != null && you.Time > VictoryLikes) game.IsVictory = true;
        // Ranked as the last frame left it: the player's place is where she stands on the postament.
        int place = PlayerPlace();
        Bootstrap.Moments.Raise(new LevelClosed(player.Level, you?.Time ?? 0f, place == 0 ? 6 : place, game.IsVictory));

        // The finish panel reads the victory flag inside this call.
        Bootstrap.ChangeGameState(EGamestate.Finish, true);

        for (int k = 0; k < placed; k++)
        {
            var model = Leaders[k].Transf;
            if (!SceneObject.Exists(model)) continue;
            var anim = model.GetComponentInChildren<Animator>();
            if (anim == null) continue;
            if (k == 0)
            {
                anim.SetBool("Run", false);
                anim.SetTrigger("DanceTrigger");
                anim.SetInteger("Dance", Rng.Looks.Range(0, 6));
            }
            else if (k == 1) anim.SetTrigger("Happy");
            else anim.SetTrigger("Sad");
        }

        var cam = Camera.Main?.Transform;
        if (cam != null)
        {
            float z = Scene.Find(SceneNames.Podium)?.Transform.Position.Z ?? 0f;
            cam.Position = new Vector3(0f, 1.5f, z - 5f);
            cam.Rotation = MathUtil.FromEuler(FinalCameraAngle);
        }

        Bootstrap.GetSystem<PodiumModels>()?.GameOver();
    }
}

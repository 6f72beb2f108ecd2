using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

// Crowning, theft, shopping packages and the crowned player's cannon aiming.
public sealed partial class PlayerControls
{
    /// <summary>The crowned player's aim: the cannon's yaw stays within 40° of straight back (degrees).</summary>
    public const float MinCannonYaw = 140f, MaxCannonYaw = 220f;
    const float PushSpeed = 5f;
    static readonly Vector3 PackageOffset = new(-0.042f, -0.012f, 0f);

    /// <summary>Crowns <paramref name="NewKing"/>: seats her at the cannon, shows the banner and the leaderboard, and clears worn items and packages.</summary>
    public void ChangeKing(Transform NewKing)
    {
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        cannon.DestroyBalls();
        // Aiming starts only with the next touch-down.
        game.touched = false;
        game.King = NewKing;
        CannonAnim?.Stop();
        if (KingText != null)
        {
            KingText.Text = "YOU ARE DESIGNER";
            KingText.GetComponent<LegacyAnimation>()?.Play();
        }
        if (Cannon != null) Cannon.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        if (GunAxis != null) GunAxis.Rotation = MathUtil.FromEuler(12f, 180f, 0f);

        var anim = NewKing.GetComponentInChildren<Animator>();
        if (anim != null)
        {
            anim.SetBool("Run", false);
            anim.SetTrigger("Sit");
        }
        var capsule = NewKing.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        var rb = NewKing.GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = true;

        if (KingPos != null)
        {
            NewKing.Position = KingPos.Position;
            NewKing.Rotation = KingPos.Rotation;
            NewKing.SetParent(KingPos);
        }
        cannon.Timer = 3f;

        var camera = Bootstrap.GetSystem<GameCamera>();
        if (camera != null && SceneObject.Exists(camera.Sign)) Scene.Destroy(camera.Sign.Owner);

        var head = My.FindChildByName(NewKing, SceneNames.Head);
        if (head != null)
        {
            for (int i = 0; i < head.ChildCount; i++)
                if (head.GetChild(i).Tag == SceneTags.Item) Scene.Destroy(head.GetChild(i).Owner);
            if (CrownPrefab != null)
            {
                var crown = Scene.Instantiate(CrownPrefab, head.Position, head.Rotation, head);
                crown.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            }
        }

        var board = Bootstrap.GetSystem<LeaderBoard>();
        if (board != null)
        {
            if (board.LeaderBoardPanel != null) board.LeaderBoardPanel.LocalScale = Vector3.One;
            if (board.ProgressBar != null) board.ProgressBar.LocalScale = Vector3.One;
        }

        // The stock is kept as ammunition; only what is visible goes.
        var doomed = Scene.FindAllWithTag(SceneTags.Package);
        foreach (var item in My.FindChildrenByTag(game.Player, SceneTags.Item)) doomed.Add(item.Owner);
        for (int i = doomed.Count - 1; i >= 0; i--) Scene.Destroy(doomed[i]);

        Bootstrap.Moments.Raise(new Crowning(NewKing, cannon.PlayerItems.Count));
    }

    // Incremental: each frame adds that frame's horizontal finger travel.
    void AimCannon()
    {
        var pointer = Input.PointerPosition;
        TurnCannon(KingSensitivity * (pointer.X - TouchPos.X));
        TouchPos = pointer;
    }

    // Within 40 degrees of straight back.
    void TurnCannon(float degrees)
    {
        if (Cannon == null) return;
        var euler = Cannon.EulerAngles;
        euler.Y += degrees;
        Cannon.EulerAngles = euler;
        float yaw = Math.Clamp(Cannon.EulerAngles.Y, MinCannonYaw, MaxCannonYaw);
        Cannon.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
    }

    /// <summary>Takes the first worn item from an opponent into the stock, hangs packages on the player, and pushes her away.</summary>
    public void Steal(Transform Obj)
    {
        var items = My.FindChildrenByTag(Obj, SceneTags.Item);
        if (items.Count > 0)
        {
            var cannon = Bootstrap.GetSystem<RunCannonFire>();
            int before = cannon.PlayerItems.Count;
            int item = items[0].GetComponent<ItemNumber>()?.ItemNum ?? -1;
            TakeOff(items[0], credit: true);
            SpawnPackages(game.Player);
            Bootstrap.Moments.Raise(new Theft(Obj, item, cannon.PlayerItems.Count > before));
        }
        var rb = Obj.GetComponent<RigidBody>();
        if (rb != null) rb.Velocity += EnemyControls.Away(game.Player.Position, Obj.Position) * PushSpeed;
    }

    /// <summary>Hangs one package on each index finger of <paramref name="Target"/>, each pair 15 degrees further round than the last.</summary>
    public void SpawnPackages(Transform Target)
    {
        var cannon = Bootstrap.GetSystem<RunCannonFire>();
        if (Target == null || cannon?.PackagePrefab == null) return;
        var left = My.FindChildByName(Target, SceneNames.LeftIndex);
        if (left == null) return;
        int n = 0;
        for (int i = 0; i < left.ChildCount; i++)
            if (left.GetChild(i).Tag == SceneTags.Package) n++;

        var colors = Bootstrap.GetSystem<PodiumModels>()?.BikiniColors;
        bool tinted = colors != null && colors.Count > 0;
        var color = tinted ? colors[Rng.Looks.Range(0, Math.Min(6, colors.Count))] : Color.White;
        var angles = new Vector3(0f, 0f, -15f * n - 90f);

        HangPackage(cannon.PackagePrefab, left, angles, tinted, color);
        var right = My.FindChildByName(Target, SceneNames.RightIndex);
        if (right != null) HangPackage(cannon.PackagePrefab, right, angles, tinted, color);
    }

    static void HangPackage(SceneObject template, Transform finger, Vector3 angles, bool tinted, Color color)
    {
        var package = Scene.Instantiate(template, finger.Position, finger.Rotation, finger);
        // The next pair's angle counts these by tag.
        package.Tag = SceneTags.Package;
        package.Transform.LocalPosition = PackageOffset;
        package.Transform.LocalEulerAngles = angles;
        if (!tinted) return;
        var renderer = package.GetComponentInChildren<MeshRenderer>();
        var material = renderer?.Material;
        if (material != null) material.Color = color;
    }
}

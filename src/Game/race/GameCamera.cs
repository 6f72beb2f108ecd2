using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The race camera: trails the player's model from behind and above, and once she is crowned rides the
/// cannon's barrel pivot. Also keeps the player's marker over her model, turned toward the camera.
/// </summary>
public sealed class GameCamera : GameSystem, IIniting, IUpdating
{
    const float Follow = 0.2f;

    public Transform Cam;
    public Vector3 CameraOffset = new(0f, 1.3f, -2f);
    public Vector3 CameraAngle = new(15f, 0f, 0f);
    public Vector3 CameraKingOffset = new(0f, 1.3f, 2f);
    public Transform GunAxis;
    public Transform Sign;

    /// <summary>The model the camera keeps in view: the player's while it trails her, none once it rides the cannon (read by the front end, which fades whoever runs in between).</summary>
    public Transform Following => game != null && game.King != game.Player ? game.Player : null;

    public void OnInit()
    {
        Cam = Camera.Main?.Transform;
        GunAxis = Scene.Find(SceneNames.GunAxis)?.Transform;
    }

    public void OnUpdate()
    {
        var player = game.Player;
        if (Cam == null || player == null) return;

        if (game.King != player)
        {
            Cam.SetParent(null);
            // A fixed fraction per frame: the lag grows with the runner's speed.
            Cam.Position += (player.Position + CameraOffset - Cam.Position) * Follow;
            Cam.Rotation = MathUtil.FromEuler(CameraAngle);
        }
        else if (GunAxis != null)
        {
            Cam.SetParent(GunAxis);
            Cam.LocalPosition = CameraKingOffset;
            Cam.Rotation = MathUtil.FromEuler(0f, Cam.EulerAngles.Y, 0f);
            var p = Cam.Position;
            Cam.Position = new Vector3(p.X, GunAxis.Position.Y + CameraKingOffset.Y, p.Z);
        }

        if (SceneObject.Exists(Sign))
        {
            Sign.Position = player.Position;
            Sign.LookAt(Cam);
            Sign.Rotation = MathUtil.FromEuler(-90f, Sign.EulerAngles.Y, 0f);
        }
    }
}

/// <summary>Kept for the scene's state lists; its hooks do nothing.</summary>
public sealed class CannonCameraPos : GameSystem, IIniting, IUpdating
{
    public void OnInit() { }
    public void OnUpdate() { }
}

using Raylib_cs;

namespace RunwayRush.Desktop;

/// <summary>
/// The game's picture as it stood when the game stopped, kept as a texture: behind the pause overlay
/// nothing in the scene moves, so the window shows this instead of drawing the scene again each frame.
/// </summary>
public sealed class StillPicture
{
    Texture2D texture;
    bool taken;

    /// <summary>A picture is kept and has the window's present size (render pixels).</summary>
    public bool Fits(int width, int height) => taken && texture.Width == width && texture.Height == height;

    /// <summary>Keeps what has been drawn so far this frame (call before anything goes over the game).</summary>
    public void Take(int width, int height)
    {
        if (Fits(width, height)) return;
        Drop();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return;
            texture = Raylib.LoadTextureFromImage(image);
            taken = texture.Id != 0;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Shows the kept picture over the whole window.</summary>
    public void Draw()
    {
        if (!taken) return;
        var all = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, all, all, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    public void Drop()
    {
        if (!taken) return;
        Raylib.UnloadTexture(texture);
        taken = false;
    }
}

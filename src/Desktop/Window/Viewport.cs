using System.Numerics;

namespace RunwayRush.Desktop;

/// <summary>
/// The game's 9:16 view inside the window: as large as fits, centred, with bars on the sides of a
/// wider window (or above and below a taller one). Window coordinates have their origin top-left
/// (y down); the game's screen has its origin bottom-left (y up).
/// </summary>
public readonly struct GameViewport
{
    public const float Aspect = 9f / 16f;

    /// <summary>Left and top edge in window pixels.</summary>
    public readonly int X, Y;
    public readonly int Width, Height;
    public readonly int WindowWidth, WindowHeight;

    public GameViewport(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        X = x; Y = y; Width = width; Height = height; WindowWidth = windowWidth; WindowHeight = windowHeight;
    }

    /// <summary>The largest 9:16 area that fits the window, centred.</summary>
    public static GameViewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = windowHeight;
        if (w > h * Aspect + 1f) w = Math.Max(1, (int)MathF.Round(h * Aspect));
        else if (w < h * Aspect - 1f) h = Math.Max(1, (int)MathF.Round(w / Aspect));
        return new GameViewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, windowWidth, windowHeight);
    }

    /// <summary>A window point (top-left origin) as a game screen point (bottom-left origin); may lie outside the view.</summary>
    public Vector2 WindowToGame(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game screen point as a window point.</summary>
    public Vector2 GameToWindow(Vector2 game) => new(game.X + X, Y + Height - game.Y);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>The game's rectangle (bottom-left origin) as a window rectangle: left, top, width, height.</summary>
    public (float x, float y, float w, float h) GameRectToWindow(float x, float y, float w, float h) => (X + x, Y + Height - (y + h), w, h);

    public bool HasBars => Width != WindowWidth || Height != WindowHeight;
}

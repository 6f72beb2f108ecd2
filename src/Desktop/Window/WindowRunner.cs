using System.Diagnostics;
using System.Numerics;
using Platform;
using Raylib_cs;
using RunwayRush.Desktop.Audio;
using RunwayRush.Desktop.Input;
using RunwayRush.Desktop.Rendering;
using Color = Platform.Color;
using RColor = Raylib_cs.Color;

namespace RunwayRush.Desktop;

/// <summary>
/// The desktop window: runs the engine at the screen's pace (60 fps target, game time from the engine
/// clock), draws the scene and the UI into the 9:16 game view, and handles the front end's own keys:
/// F11 fullscreen, Esc the pause overlay, the close button quits.
/// </summary>
public static unsafe class WindowRunner
{
    static readonly RColor BarColor = new(24, 18, 32, 255);

    public static int Run(DesktopOptions o, IGameContent content, TextWriter output, TextWriter err)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the remembered place is restored (the settings come with the engine's preference store).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(o.Width, o.Height, "Runway Rush");
        if (!Raylib.IsWindowReady())
        {
            err.WriteLine("runway-rush: the window could not be opened (no usable display or OpenGL 3.3).");
            err.WriteLine(Program.NoWindowHint());
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses instead of closing
        Raylib.SetTargetFPS(o.BenchFps > 0 ? 0 : 60);

        int exit = 0;
        var input = new DesktopInput();
        var vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        input.Viewport = vp;
        IInputBackend engineInput = o.Autoplay ? content.CreateBot() : input;
        Engine engine;
        try { engine = Session.CreateEngine(o, content, engineInput, vp.Width, vp.Height, err); }
        catch { Raylib.CloseWindow(); throw; }
        if (input.Attach(out var polled)) engine.Logger.Info("Input: mouse buttons and keys are read from the window's events.");
        else engine.Logger.Warning($"Input: the window's events cannot be read ({polled}); the input is polled once a frame, so a very quick click may be missed.");
        var fonts = new Fonts(msg => engine.Logger.Info(msg));
        if (fonts.IsFallback) err.WriteLine("warning: no TrueType font found; text uses the built-in font.");
        var scene = new SceneRenderer();
        var ui = new UiRenderer(fonts);
        var feel = new Feel();
        // The game announces its moments; sound and screen effects listen for as long as the engine runs.
        var moments = Vorkel.GameMoments.Of(engine);
        var gameFeel = new GameFeel(engine, feel);
        moments.Add(gameFeel);
        scene.Feel = feel;
        var pause = new PauseOverlay();
        var picture = new StillPicture();
        var store = new SettingsStore(engine.Prefs, engine.Logger);
        var settings = store.Current;
        // Screenshots and frame-rate runs keep the plain window, so they come out the same on every machine.
        bool fixedWindow = o.Screenshot != null || o.BenchFps > 0;
        var window = new WindowState(settings, fixedWindow);
        var pace = new WindowPace(new RaylibFocus(), followFocus: !fixedWindow);
        int targetFps = o.BenchFps > 0 ? 0 : WindowPace.PlayingFps;
        bool gameRanLast = true;
        window.Restore(o);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var audio = GameAudio.Open(engine.Logger);
        audio.Volume = settings.Volume;
        audio.MusicOn = settings.MusicOn;
        audio.Attach(moments);
        // A developer aid: with this set, a screenshot run opens the pause overlay at the shot's time and shows it.
        bool shotPaused = o.Screenshot != null && Environment.GetEnvironmentVariable("RUNWAY_RUSH_SHOT_PAUSED") == "1";
        var bench = new FrameStats();
        bool showFps = o.BenchFps > 0;
        int levelsDone = 0, levelsTarget = o.LevelsToFinish;
        var clock = Stopwatch.StartNew();
        int loads = 0;
        int? loadsAtTarget = null;
        float? closeAt = null;
        engine.SceneLoaded += _ => loads++;
        using var signals = CloseSignals.Listen(engine.Logger);
        bool reportFirstFrame = Environment.GetEnvironmentVariable(HeadlessRunner.FirstFrameVariable) == "1";

        try
        {
            engine.LoadScene(0);
            while (true)
            {
                if (Raylib.WindowShouldClose() || signals.Requested) break;
                long t0 = Stopwatch.GetTimestamp();
                double now = Raylib.GetTime();
                // Screenshots step a fixed 1/60 s so a picture at a game time shows the same moment on any machine.
                float realDt = o.Screenshot != null ? 1f / 60f : MathF.Min(0.1f, Raylib.GetFrameTime());
                input.BeginFrame();
                var keys = input.Frame;
                if (keys.KeyPressed((int)KeyboardKey.F11)) { window.SetFullscreen(!window.Fullscreen, now); store.Changed(now); }
                if (keys.KeyPressed((int)KeyboardKey.F3)) showFps = !showFps;
                if (keys.KeyPressed((int)KeyboardKey.Escape)) pause.SetOpen(!pause.Open);
                if (shotPaused && engine.GameTime >= o.ScreenshotAfter) pause.SetOpen(true);
                bool gameRuns = pace.GameRuns(pause);
                if (Apply(pause.HandleKeys(settings, keys), pause, content, engine, audio, window, store, now)) break;
                if (window.Track(now)) store.Changed(now);
                store.SaveIfDue(now);

                vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                input.Viewport = vp;
                input.Enabled = !pause.Open;
                engine.ScreenWidth = vp.Width;
                engine.ScreenHeight = vp.Height;

                // The first frame after a pause is an ordinary one: the window's last frame time was the pause's.
                float step = o.Screenshot != null || !gameRanLast ? 1f / 60f : Raylib.GetFrameTime();
                string phase = content.Phase;
                gameRanLast = gameRuns && !pause.Open;
                if (gameRanLast) engine.Frame(step);
                long t1 = Stopwatch.GetTimestamp();
                audio.Update(Raylib.GetFrameTime(), pause.Open);
                gameFeel.Frame();
                feel.Enabled = !pause.Open;
                ui.Now = engine.GameTime;

                while (content.TryTakeLevel(out var line))
                {
                    output.WriteLine(line.ToString());
                    output.Flush();
                    levelsDone++;
                }
                if (engine.QuitRequested) break;
                if (levelsTarget > 0 && levelsDone >= levelsTarget)
                {
                    // Let the finish screen move on (it saves as it does) before closing.
                    closeAt ??= engine.GameTime + HeadlessRunner.MaxSecondsToClose;
                    if (loads != loadsAtTarget.GetValueOrDefault(loads) || engine.GameTime >= closeAt) break;
                    loadsAtTarget ??= loads;
                }

                // While the game waits its picture cannot change: the one taken as it stopped is shown again.
                int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
                bool still = pause.Open && !gameRuns && picture.Fits(renderW, renderH);
                if (!pause.Open) picture.Drop();
                if (pace.Rests(pause, keys, still, renderW, renderH, now))
                {
                    // Nothing to show: look at the input again shortly, without drawing.
                    Raylib.PollInputEvents();
                    Thread.Sleep(WindowPace.RestMilliseconds);
                    continue;
                }
                pace.Drawn(keys, renderW, renderH, now);
                if (!still)
                {
                    try { scene.Collect(engine, vp.Width / (float)vp.Height, vp.Height); }
                    catch (Exception e) { ReportOnce(engine, "reading the scene", e); }
                }
                long t2 = Stopwatch.GetTimestamp();

                Raylib.BeginDrawing();
                if (still) picture.Draw();
                else
                {
                    Raylib.ClearBackground(BarColor);
                    var cam = scene.ActiveCamera;
                    var env = engine.Environment;
                    if (cam != null)
                    {
                        // Camera colour behind, the scene's sky gradient over it (transparent sky keys show the camera colour).
                        Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, SceneRenderer.ToRaylib(cam.BackgroundColor with { A = 1f }));
                        if (env.SkyTop.A > 0f || env.SkyBottom.A > 0f)
                            Raylib.DrawRectangleGradientV(vp.X, vp.Y, vp.Width, vp.Height, SceneRenderer.ToRaylib(env.SkyTop), SceneRenderer.ToRaylib(env.SkyBottom));
                    }
                    else Raylib.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, new RColor(40, 30, 60, 255));
                    // A drawing fault costs a frame's picture, never the player's game.
                    try
                    {
                        scene.Draw(engine, vp);
                        // Over the scene, under the names and panels: they stay readable through the shower.
                        if (gameFeel.WinSince is float since)
                        {
                            Raylib.BeginScissorMode(vp.X, vp.Y, vp.Width, vp.Height);
                            Feel.DrawConfetti(vp, since);
                            Raylib.EndScissorMode();
                        }
                        ui.DrawWorldTexts(scene, vp);
                        ui.DrawCanvases(scene.Canvases, vp);
                    }
                    catch (Exception e) { ReportOnce(engine, "drawing", e); }
                    if (pause.Open && !gameRuns) picture.Take(renderW, renderH);
                }

                if (pause.Visible && Apply(pause.Draw(vp, fonts, ui, settings, keys, realDt), pause, content, engine, audio, window, store, now))
                {
                    Raylib.EndDrawing();
                    break;
                }
                if (showFps) DrawFps(bench, fonts, ui, vp);

                bool shoot = o.Screenshot != null && engine.GameTime >= o.ScreenshotAfter && (!shotPaused || pause.Settled);
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!Capture(o.Screenshot, err)) exit = 1;
                    else output.WriteLine($"screenshot={Path.GetFullPath(o.Screenshot)}");
                }
                long t3 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (reportFirstFrame) { reportFirstFrame = false; HeadlessRunner.ReportFirstFrame(err); }
                fonts.EndFrame();
                long t4 = Stopwatch.GetTimestamp();
                bench.Add(Ms(t4), Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), scene.DrawCalls, scene.Triangles, phase);
                if (shoot) break;
                // Behind the settled overlay only the overlay can change: a few frames a second do.
                int fps = o.BenchFps > 0 ? 0 : pace.TargetFps(pause);
                if (fps != targetFps) { Raylib.SetTargetFPS(fps); targetFps = fps; }

                if (o.BenchFps > 0 && clock.Elapsed.TotalSeconds >= o.BenchFps + 1.0)
                {
                    output.WriteLine(bench.Report(vp.WindowWidth, vp.WindowHeight));
                    break;
                }
                if (o.BenchFps > 0 && clock.Elapsed.TotalSeconds < 1.0) bench.Reset(); // warm-up
            }
        }
        finally
        {
            window.Track(double.MaxValue);
            store.Save();
            audio.Dispose();
            moments.Remove(gameFeel);
            picture.Drop();
            scene.Dispose();
            fonts.Dispose();
            engine.Dispose();
            input.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    static readonly HashSet<string> reported = new();

    static void ReportOnce(Engine engine, string what, Exception e)
    {
        if (reported.Add(what + e.GetType().Name + e.Message)) engine.Logger.Error($"Front end, {what}: {e}");
    }

    /// <summary>Reads the finished frame back (UI included) and writes it as a PNG at exactly that path.</summary>
    static bool Capture(string path, TextWriter err)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { err.WriteLine("runway-rush: the screen could not be read for the screenshot."); return false; }
            Png.Write(path, img);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err.WriteLine($"runway-rush: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Carries out a pause overlay choice; true when the program should quit.</summary>
    static bool Apply(PauseCommand c, PauseOverlay pause, IGameContent content, Engine engine, GameAudio audio, WindowState window, SettingsStore store, double now)
    {
        var s = store.Current;
        switch (c)
        {
            case PauseCommand.Resume: pause.SetOpen(false); break;
            case PauseCommand.Restart:
                pause.SetOpen(false);
                content.Restart(engine);
                break;
            case PauseCommand.Quit: return true;
            case PauseCommand.Volume:
            case PauseCommand.VolumeDone:
                audio.Volume = s.Volume;
                store.Changed(now);
                break;
            case PauseCommand.Music:
                s.MusicOn = !s.MusicOn;
                audio.MusicOn = s.MusicOn;
                store.Changed(now);
                break;
            case PauseCommand.Fullscreen:
                window.SetFullscreen(!window.Fullscreen, now);
                store.Changed(now);
                break;
        }
        // Every choice clicks; the slider once it is let go, so the click is heard at the new volume.
        if (c is not (PauseCommand.None or PauseCommand.Quit or PauseCommand.Volume)) audio.Play(Cue.Click, 1f, 1f);
        return false;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static void DrawFps(FrameStats s, Fonts fonts, UiRenderer ui, GameViewport vp)
    {
        string text = s.Overlay(Raylib.GetTime(), Raylib.GetFPS());
        var r = new Rectangle(vp.X + 8, vp.Y + 8, 260, 54);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, new RColor(0, 0, 0, 140));
        ui.DrawText(fonts.Regular, text, new Rectangle(r.X + 10, r.Y + 4, r.Width - 20, r.Height - 8), 20, TextAlign.Left, Color.White, Color.Clear);
    }
}

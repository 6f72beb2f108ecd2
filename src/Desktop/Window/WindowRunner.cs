using System.Diagnostics;
using System.Numerics;
using Platform;
using Raylib_cs;
using RunwayRush.Desktop.Audio;
using RunwayRush.Desktop.Input;
using RunwayRush.Desktop.Rendering;
using RunwayRush.Desktop.Rendering.Extraction;
using Vorkel;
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
        Display.ReleaseCheck();
        if (!Raylib.IsWindowReady())
        {
            err.WriteLine("runway-rush: the window could not be opened (no usable display or OpenGL 3.3).");
            err.WriteLine(Program.NoWindowHint());
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses instead of closing

        int exit = 0;
        var input = new DesktopInput();
        var vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        input.Viewport = vp;
        IInputBackend engineInput = o.Autoplay ? content.CreateBot(o.AutoplayStyle, o.Seed) : input;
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
        var pause = new PauseOverlay();
        var picture = new StillPicture();
        var store = new SettingsStore(engine.Prefs, engine.Logger);
        var settings = store.Current;
        // Screenshots and frame-rate runs keep the plain window, so they come out the same on every machine.
        bool fixedWindow = o.Screenshot != null || o.BenchFps > 0;
        var window = new WindowState(settings, fixedWindow);
        var pace = new WindowPace(new RaylibFocus(), followFocus: !fixedWindow);
        bool gameRanLast = true;
        window.Restore(o);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var audio = GameAudio.Open(engine.Logger);
        audio.Volume = settings.Volume;
        audio.MusicOn = settings.MusicOn;
        audio.Attach(moments);
        // A developer aid: with this set, a screenshot run opens the pause overlay at the shot's time and shows it.
        bool shotPaused = o.Screenshot != null && Environment.GetEnvironmentVariable("RUNWAY_RUSH_SHOT_PAUSED") == "1";
        var bench = new FrameStats(keepFrames: o.BenchFps > 0);
        bool showFps = o.BenchFps > 0;
        int levelsDone = 0, levelsTarget = o.LevelsToFinish;
        var clock = Stopwatch.StartNew();
        int loads = 0;
        int? loadsAtTarget = null;
        float? closeAt = null;
        engine.SceneLoaded += _ => loads++;
        using var signals = CloseSignals.Listen(engine.Logger);
        bool reportFirstFrame = Environment.GetEnvironmentVariable(HeadlessRunner.FirstFrameVariable) == "1";

        // Screenshots make every mesh's levels of detail at once, so a given moment always looks the same.
        var extractor = new SceneExtractor { Effects = new FeelView(feel), DetailInBackground = o.Screenshot == null };
        RenderFrame frame = null;
        // What the frame being drawn was made of; the next one's figures are measured meanwhile.
        string phase = null, nextPhase = null;
        double updateMs = 0, extractMs = 0, nextUpdateMs = 0, nextExtractMs = 0;
        double paced = clock.Elapsed.TotalSeconds, lastStep = -1;
        float realDt = 1f / 60f;
        bool stop = false, still = false, gameRuns = true;
        FrameInput keys = null;

        // One step of the game and the extraction of what it shows, right after the input was polled.
        // It runs while the rasteriser still works on the frame before (flushed, not yet swapped).
        // Returns false when the window has nothing new to show and rests instead of drawing.
        bool Update()
        {
            long t0 = Stopwatch.GetTimestamp();
            double now = Raylib.GetTime();
            // Real time since the last step (the frame is swapped by hand, so Raylib's frame time stands still).
            double at = clock.Elapsed.TotalSeconds;
            float frameTime = lastStep < 0 ? 1f / 60f : (float)(at - lastStep);
            lastStep = at;
            // Screenshots step a fixed 1/60 s so a picture at a game time shows the same moment on any machine.
            realDt = o.Screenshot != null ? 1f / 60f : MathF.Min(0.1f, frameTime);
            input.BeginFrame();
            keys = input.Frame;
            if (keys.KeyPressed((int)KeyboardKey.F11)) { window.SetFullscreen(!window.Fullscreen, now); store.Changed(now); }
            if (keys.KeyPressed((int)KeyboardKey.F3)) showFps = !showFps;
            if (keys.KeyPressed((int)KeyboardKey.Escape)) pause.SetOpen(!pause.Open);
            if (shotPaused && engine.GameTime >= o.ScreenshotAfter) pause.SetOpen(true);
            gameRuns = pace.GameRuns(pause);
            if (Apply(pause.HandleKeys(settings, keys), pause, content, engine, audio, window, store, now)) { stop = true; return false; }
            if (window.Track(now)) store.Changed(now);
            store.SaveIfDue(now);

            vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            input.Viewport = vp;
            input.Enabled = !pause.Open;
            engine.ScreenWidth = vp.Width;
            engine.ScreenHeight = vp.Height;

            // The first frame after a pause is an ordinary one: the window's last frame time was the pause's.
            float step = o.Screenshot != null || !gameRanLast ? 1f / 60f : frameTime;
            nextPhase = content.Phase;
            gameRanLast = gameRuns && !pause.Open;
            if (gameRanLast) engine.Frame(step);
            audio.Update(frameTime, pause.Open);
            gameFeel.Frame();
            feel.Enabled = !pause.Open;
            ui.Now = engine.GameTime;

            while (content.TryTakeLevel(out var line))
            {
                output.WriteLine(line.ToString());
                output.Flush();
                levelsDone++;
            }
            if (engine.QuitRequested) { stop = true; return false; }
            if (levelsTarget > 0 && levelsDone >= levelsTarget)
            {
                // Let the finish screen move on (it saves as it does) before closing.
                closeAt ??= engine.GameTime + HeadlessRunner.MaxSecondsToClose;
                if (loads != loadsAtTarget.GetValueOrDefault(loads) || engine.GameTime >= closeAt) { stop = true; return false; }
                loadsAtTarget ??= loads;
            }

            // While the game waits its picture cannot change: the one taken as it stopped is shown again.
            int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
            still = pause.Open && !gameRuns && picture.Fits(renderW, renderH);
            if (!pause.Open) picture.Drop();
            // Nothing to show: look at the input again shortly, without drawing.
            if (frame != null && pace.Rests(pause, keys, still, renderW, renderH, now)) return false;
            pace.Drawn(keys, renderW, renderH, now);
            long t1 = Stopwatch.GetTimestamp();
            if (!still)
            {
                extractor.Focus = content.Focus;
                try { frame = extractor.Extract(engine, vp.Width / (float)vp.Height, vp.Height, realDt); }
                catch (Exception e) { ReportOnce(engine, "reading the scene", e); }
            }
            long t2 = Stopwatch.GetTimestamp();
            nextUpdateMs = Ms(t1 - t0);
            nextExtractMs = Ms(t2 - t1);
            return frame != null;
        }

        try
        {
            engine.LoadScene(0);
            bool draw = Update();
            while (!stop)
            {
                if (!draw)
                {
                    Thread.Sleep(WindowPace.RestMilliseconds);
                    Raylib.PollInputEvents();
                    if (Raylib.WindowShouldClose() || signals.Requested) break;
                    draw = Update();
                    continue;
                }
                phase = nextPhase; updateMs = nextUpdateMs; extractMs = nextExtractMs;
                long t2 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                if (still) picture.Draw();
                else
                {
                    Raylib.ClearBackground(BarColor);
                    // A drawing fault costs a frame's picture, never the player's game.
                    try
                    {
                        scene.Draw(frame, vp);
                        // Over the scene, under the names and panels: they stay readable through the shower.
                        if (gameFeel.WinSince is float since)
                        {
                            Raylib.BeginScissorMode(vp.X, vp.Y, vp.Width, vp.Height);
                            Feel.DrawConfetti(vp, since);
                            Raylib.EndScissorMode();
                        }
                        ui.BeginFrame();
                        ui.DrawWorldTexts(frame, vp);
                        ui.DrawCanvases(frame.Canvases, vp);
                    }
                    catch (Exception e) { ReportOnce(engine, "drawing", e); }
                    if (pause.Open && !gameRuns) picture.Take(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                }

                double now = Raylib.GetTime();
                if (pause.Visible && Apply(pause.Draw(vp, fonts, ui, settings, keys, realDt), pause, content, engine, audio, window, store, now)) stop = true;
                if (showFps) DrawFps(bench, fonts, ui, vp, clock.Elapsed.TotalSeconds);

                bool shoot = !stop && o.Screenshot != null && engine.GameTime >= o.ScreenshotAfter && (!shotPaused || pause.Settled);
                Rlgl.DrawRenderBatchActive();
                if (shoot)
                {
                    if (!Capture(o.Screenshot, err)) exit = 1;
                    else output.WriteLine($"screenshot={Path.GetFullPath(o.Screenshot)}");
                    stop = true;
                }
                ui.EndFrame();
                fonts.EndFrame();
                // The picture is issued: the rasteriser starts on it while the next frame is worked out.
                Gl.Flush();
                long t3 = Stopwatch.GetTimestamp();

                Raylib.PollInputEvents();
                if (Raylib.WindowShouldClose() || signals.Requested) stop = true;
                if (!stop) draw = Update();

                long t4 = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                long t5 = Stopwatch.GetTimestamp();
                if (reportFirstFrame) { reportFirstFrame = false; HeadlessRunner.ReportFirstFrame(err); }
                bench.Add(Ms(t5), updateMs, extractMs, Ms(t3 - t2), Ms(t5 - t4), scene.DrawCalls, scene.Triangles, phase);
                // Behind the settled overlay only the overlay can change: a few frames a second do.
                paced = Pace(paced, o.BenchFps > 0 ? 0 : pace.TargetFps(pause), clock);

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
            ui.Dispose();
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

    /// <summary>
    /// Holds the window to <paramref name="fps"/> frames a second (0: as fast as it goes) by waiting out
    /// the rest of the frame; returns the new pacing mark. (The frame is swapped by hand, so Raylib's own
    /// frame cap does not apply.)
    /// </summary>
    static double Pace(double mark, int fps, Stopwatch clock)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (fps <= 0) return now;
        double due = mark + 1.0 / fps;
        if (now < due) { Raylib.WaitTime(due - now); return due; }
        // Late: start afresh rather than rush to catch up.
        return now;
    }

    static void DrawFps(FrameStats s, Fonts fonts, UiRenderer ui, GameViewport vp, double now)
    {
        string text = s.Overlay(now);
        var r = new Rectangle(vp.X + 8, vp.Y + 8, 260, 54);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, new RColor(0, 0, 0, 140));
        ui.DrawText(fonts.Regular, text, new Rectangle(r.X + 10, r.Y + 4, r.Width - 20, r.Height - 8), 20, TextAlign.Left, Color.White, Color.Clear);
    }
}

using System.Diagnostics;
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
/// The desktop window: reads the clock, the input and the display, leaves the step and the end of the
/// run to the <see cref="FrameDriver"/>, draws the scene and the UI into the 9:16 game view, and handles
/// the front end's own keys: F11 fullscreen, F3 the frame-rate counter, Esc or a pad's Start the pause
/// overlay (a pad pulled out opens it too); the close button and SIGTERM quit. A replay (<c>--replay
/// FILE</c>, or the level just played, asked for on the finish panel) is shown in place of the game, with
/// its own engine, while the game waits.
/// </summary>
public sealed unsafe class WindowRunner
{
    static readonly RColor BarColor = new(24, 18, 32, 255);

    readonly DesktopOptions options;
    readonly IGameContent content;
    readonly TextWriter output, err;
    readonly FrameDriver driver;
    readonly Engine engine;
    readonly DesktopInput input;
    readonly Gamepads pads = new();
    /// <summary>The overlay's hints name the pad's buttons while a pad was the last thing used on it.</summary>
    bool padLast;
    readonly Fonts fonts;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly Feel feel;
    readonly Vorkel.GameMoments moments;
    readonly GameFeel gameFeel;
    readonly PauseOverlay pause = new();
    readonly StillPicture picture = new();
    readonly SettingsStore store;
    readonly DesktopSettings settings;
    readonly WindowState window;
    readonly WindowPace pace;
    readonly GameAudio audio;
    readonly FrameStats stats;
    readonly SceneExtractor extractor;
    readonly Stopwatch clock;
    readonly HashSet<string> reported = new();
    readonly ReplayKeeper replays;
    /// <summary>The window shows nothing but a replay (<c>--replay FILE</c>): its engine holds no game, only the log.</summary>
    readonly bool replayOnly;
    readonly ReplayBar replayBar = new();
    ReplayWatch watch;
    GameFeel watchFeel;
    bool watchAsked;
    /// <summary>A developer aid: a screenshot run opens the pause overlay at the shot's time and shows it.</summary>
    readonly bool shotPaused;
    CloseSignals signals;
    bool showFps, reportFirstFrame;

    GameViewport vp;
    FrameInput keys;
    FrameTimes times;
    RenderFrame frame;
    /// <summary>The game waits behind the pause overlay this frame.</summary>
    bool waiting;
    /// <summary>The picture kept as the game stopped is shown instead of drawing the scene.</summary>
    bool still;
    bool stop;
    int exit;
    double paced;
    // What the frame being drawn was made of; the next one's figures are measured meanwhile.
    string phase, nextPhase;
    double updateMs, extractMs, nextUpdateMs, nextExtractMs;

    public static int Run(DesktopOptions o, IGameContent content, TextWriter output, TextWriter err)
    {
        ReplayWatch watch = null;
        if (o.Replay != null)
        {
            // Found out before a window opens: a replay that cannot be played here has nothing to show.
            if (!ReplayFiles.TryLoad(o.Replay, content, out var replay, out var error)
                || (watch = ReplayWatch.Open(replay, o.Replay, () => ContentHook.Resolve(demo: false), err, out error)) == null)
            {
                err.WriteLine("runway-rush: " + error + ".");
                return CommandLineParser.UsageError;
            }
        }
        // The faces are rasterised on workers while the window opens and the engine starts.
        var fontWork = Fonts.Begin();
        // So is the engine with the game's content: it draws nothing, and the window takes as long to open.
        var input = new DesktopInput();
        var made = watch == null ? Task.Run(() => MakeEngine(o, content, input, err)) : null;
        if (!Open(o, err))
        {
            watch?.Dispose();
            // Its data folder is let go; why it could not be made no longer matters.
            try { made?.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) { }
            return 1;
        }
        var runner = new WindowRunner(o, content, output, err, fontWork, watch, input, made);
        try { return runner.Play(); }
        finally { runner.Close(); }
    }

    /// <summary>Opens the window, hidden until the remembered place is restored; false (said why) when it cannot be.</summary>
    static bool Open(DesktopOptions o, TextWriter err)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(o.Width, o.Height, "Runway Rush");
        Display.ReleaseCheck();
        if (!Raylib.IsWindowReady())
        {
            err.WriteLine("runway-rush: the window could not be opened (no usable display or OpenGL 3.3).");
            err.WriteLine(Program.NoWindowHint());
            return false;
        }
        Raylib.SetWindowMinSize(180, 320);
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses instead of closing
        return true;
    }

    /// <summary>The game's engine for a window of the size asked for (the view is fitted again every frame).</summary>
    static Engine MakeEngine(DesktopOptions o, IGameContent content, DesktopInput input, TextWriter err)
    {
        var vp = GameViewport.Fit(o.Width, o.Height);
        IInputBackend engineInput = o.Autoplay ? content.CreateBot(o.AutoplayStyle, o.Seed) : input;
        return Session.CreateEngine(o, content, engineInput, vp.Width, vp.Height, err);
    }

    WindowRunner(DesktopOptions o, IGameContent content, TextWriter output, TextWriter err, Fonts.FontWork fontWork, ReplayWatch replay, DesktopInput input, Task<Engine> made)
    {
        options = o;
        this.content = content;
        this.output = output;
        this.err = err;
        driver = FrameDriver.Window(o.LevelsToFinish, o.Screenshot != null ? o.ScreenshotAfter : null, o.BenchFps);
        this.input = input;
        vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        input.Viewport = vp;
        replayOnly = replay != null;
        // Watching takes no data folder: nothing is saved, and a copy of the game may play on it meanwhile.
        if (replayOnly) engine = Session.CreateIdleEngine(input, vp.Width, vp.Height, err);
        else
        {
            try { engine = made.GetAwaiter().GetResult(); }
            catch { Raylib.CloseWindow(); throw; }
            engine.ScreenWidth = vp.Width;
            engine.ScreenHeight = vp.Height;
            replays = ReplayKeeper.Attach(engine, driver, content, o.Autoplay ? o.AutoplayStyle : "player", o.Seed);
            var offer = ReplayOffer.Of(engine);
            offer.Available = replays != null;
            offer.Asked += () => watchAsked = true;
        }
        if (input.Attach(out var polled)) engine.Logger.Info("Input: mouse buttons and keys are read from the window's events.");
        else engine.Logger.Warning($"Input: the window's events cannot be read ({polled}); the input is polled once a frame, so a very quick click may be missed.");
        if (!DesktopInput.UseMappings(GamepadMappings.Load(AppContext.BaseDirectory, engine.DataDir, engine.Logger)))
            engine.Logger.Warning("Gamepads: the window library refused the gamepad mappings; its own are used.");
        fonts = new Fonts(msg => engine.Logger.Info(msg), fontWork);
        if (fonts.IsFallback) err.WriteLine("warning: no TrueType font found; text uses the built-in font.");
        scene = new SceneRenderer(new SceneScale(Gl.Renderer(), Environment.GetEnvironmentVariable(SceneScale.Variable)));
        if (scene.Scale.Problem != null) engine.Logger.Warning(scene.Scale.Problem);
        engine.Logger.Info(scene.Scale.Describe(vp.Width, vp.Height));
        ui = new UiRenderer(fonts);
        feel = new Feel();
        // The game announces its moments; sound and screen effects listen for as long as the engine runs.
        moments = Vorkel.GameMoments.Of(engine);
        gameFeel = new GameFeel(engine, feel);
        moments.Add(gameFeel);
        // A replay is watched with the player's own settings, read and never written.
        store = new SettingsStore(replayOnly ? Session.ReadOnlyPrefs(o, engine) : engine.Prefs, engine.Logger);
        settings = store.Current;
        // Screenshots and frame-rate runs keep the plain window, so they come out the same on every machine.
        window = new WindowState(settings, fixedWindow: !driver.FollowsFocus);
        pace = new WindowPace(new RaylibFocus(), driver.FollowsFocus);
        window.Restore(o);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        audio = GameAudio.Open(engine.Logger);
        audio.Use(settings);
        audio.Attach(moments);
        SettingsEffects.Apply(settings, engine, driver);
        shotPaused = o.Screenshot != null && Environment.GetEnvironmentVariable("RUNWAY_RUSH_SHOT_PAUSED") == "1";
        stats = new FrameStats(keepFrames: o.BenchFps > 0);
        showFps = o.BenchFps > 0;
        clock = Stopwatch.StartNew();
        engine.SceneLoaded += _ =>
        {
            driver.SceneLoaded();
            stats.SceneLoaded();
            // What the last level freed goes back to the system instead of staying with the allocator.
            HeapTrim.Soon();
        };
        signals = CloseSignals.Listen(engine.Logger);
        reportFirstFrame = Environment.GetEnvironmentVariable(HeadlessRunner.FirstFrameVariable) == "1";
        // Levels of detail are made on workers; a screenshot waits for them (see Extract).
        extractor = new SceneExtractor { Effects = new FeelView(feel), DetailInBackground = true };
        SettingsEffects.Apply(settings, feel, extractor);
        paced = clock.Elapsed.TotalSeconds;
        if (replayOnly) Watch(replay);
    }

    /// <summary>The engine on screen: the replay's while one is watched, else the game's.</summary>
    Engine Shown => watch?.Engine ?? engine;
    IGameContent ShownContent => watch?.Content ?? content;
    GameFeel ShownFeel => watchFeel ?? gameFeel;
    /// <summary>The time a screenshot is due by: the replay's own when only a replay is shown (its end is any time after).</summary>
    float ShotClock => !replayOnly ? engine.GameTime : watch.Ended ? float.MaxValue : watch.Seconds;

    bool CloseAsked => Raylib.WindowShouldClose() || signals.Requested;

    int Play()
    {
        if (!replayOnly) engine.LoadScene(0);
        bool draw = Update();
        while (!stop)
        {
            if (!draw)
            {
                Thread.Sleep(WindowPace.RestMilliseconds);
                Raylib.PollInputEvents();
                if (CloseAsked) break;
                draw = Update();
                continue;
            }
            phase = nextPhase; updateMs = nextUpdateMs; extractMs = nextExtractMs;
            long t2 = Stopwatch.GetTimestamp();
            Draw();
            // The picture is issued: the rasteriser starts on it while the next frame is worked out.
            Gl.Flush();
            long t3 = Stopwatch.GetTimestamp();

            Raylib.PollInputEvents();
            if (CloseAsked) stop = true;
            if (!stop) draw = Update();

            long t4 = Stopwatch.GetTimestamp();
            Raylib.SwapScreenBuffer();
            long t5 = Stopwatch.GetTimestamp();
            if (reportFirstFrame) { reportFirstFrame = false; HeadlessRunner.ReportFirstFrame(err); }
            stats.Add(Ms(t5), updateMs, extractMs, Ms(t3 - t2), Ms(t5 - t4), scene.DrawCalls, scene.Triangles, phase);
            // Behind the settled overlay only the overlay can change: a few frames a second do.
            paced = Pace(paced, driver.TargetFps(pace.TargetFps(pause)), clock);

            double now = clock.Elapsed.TotalSeconds;
            if (driver.BenchOver(now))
            {
                Session.Print(engine, output, stats.Report(vp.WindowWidth, vp.WindowHeight));
                break;
            }
            if (driver.BenchWarmingUp(now)) stats.Reset();
        }
        return exit;
    }

    /// <summary>
    /// One step of the game and the extraction of what it shows, right after the input was polled.
    /// It runs while the rasteriser still works on the frame before (flushed, not yet swapped).
    /// Returns false when the window has nothing new to show and rests instead of drawing.
    /// </summary>
    bool Update()
    {
        long t0 = Stopwatch.GetTimestamp();
        double now = Raylib.GetTime();
        // The frame is swapped by hand, so Raylib's own frame time stands still: the clock is read here.
        double realNow = clock.Elapsed.TotalSeconds;
        input.BeginFrame();
        keys = input.Frame;
        if (!HandleKeys(now)) { stop = true; return false; }
        FitView();

        nextPhase = ShownContent.Phase;
        if (watch != null) StepWatch(realNow);
        else
        {
            try { times = driver.Frame(engine, realNow, gameRuns: !waiting && !pause.Open); }
            catch (Exception e) when (replays != null)
            {
                replays.Unhandled(e);
                throw;
            }
        }
        if (watchAsked) { watchAsked = false; WatchLast(); }
        audio.Update(times.Real, pause.Open || watch is { Paused: true });
        ShownFeel.Frame();
        feel.Enabled = !pause.Open;
        ui.Now = Shown.GameTime;
        Session.PrintLevels(content, driver, engine, output, replays);
        if (driver.Judge(engine) != RunState.Playing) { stop = true; return false; }

        // While the game waits its picture cannot change: the one taken as it stopped is shown again.
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        still = pause.Open && waiting && picture.Fits(renderW, renderH);
        if (!pause.Open) picture.Drop();
        // Nothing to show: look at the input again shortly, without drawing.
        // A pad held on a direction keeps the window awake, so the overlay's repeats come on time.
        if (frame != null && !pads.Busy && !pause.Stirred && pace.Rests(pause, keys, still, renderW, renderH, now)) return false;
        pace.Drawn(keys, renderW, renderH, now);
        long t1 = Stopwatch.GetTimestamp();
        if (!still) Extract();
        nextUpdateMs = Ms(t1 - t0);
        nextExtractMs = Ms(Stopwatch.GetTimestamp() - t1);
        return frame != null;
    }

    /// <summary>The front end's keys, the pause overlay's and the window's changes; false when the player quits.</summary>
    bool HandleKeys(double now)
    {
        if (keys.KeyPressed((int)KeyboardKey.F11)) { window.SetFullscreen(!window.Fullscreen, now); store.Changed(now); }
        if (keys.KeyPressed((int)KeyboardKey.F3)) showFps = !showFps;
        pads.Update(now);
        foreach (var (pad, name) in pads.Found) engine.Logger.Info($"Gamepad {pad} ({name}) plugged in.");
        foreach (var (pad, name) in pads.Lost)
        {
            engine.Logger.Info($"Gamepad {pad} ({name}) pulled out: the game pauses.");
            pause.SetOpen(true);
        }
        var menu = MenuKeys();
        if (pads.Busy) padLast = true;
        else if (keys.AnyKeyChanged || keys.PointerPressed) padLast = false;
        // A replay being watched takes its own keys first (its Esc goes back to the game).
        var replayCommand = watch != null && !pause.Open ? ReplayBar.Keys(keys, canGoBack: !replayOnly) : ReplayCommand.None;
        if (replayCommand != ReplayCommand.None) Apply(replayCommand);
        else if (!pause.Open)
        {
            // Esc over a start screen panel closes the panel (the game reads it), not the game.
            bool escape = keys.KeyPressed((int)KeyboardKey.Escape) && (watch != null || !RunwayRush.Menus.StartMenu.PanelOpen());
            if (escape || pads.StartPressed) pause.SetOpen(true);
        }
        else if (pads.StartPressed) Apply(PauseCommand.Resume, now);
        else if (Apply(pause.Handle(settings, menu), now)) return false;
        if (shotPaused && driver.ShotDue(ShotClock)) pause.SetOpen(true);
        waiting = !pace.GameRuns(pause);
        if (window.Track(now)) store.Changed(now);
        store.SaveIfDue(now);
        return true;
    }

    /// <summary>This frame's menu input: the arrows, Tab, Enter, Space and Esc, and the pads' directions, A and B.</summary>
    MenuInput MenuKeys()
    {
        bool Key(KeyboardKey k) => keys.KeyPressedOrRepeated((int)k);
        return new MenuInput
        {
            Up = Key(KeyboardKey.Up) || pads.Up,
            Down = Key(KeyboardKey.Down) || Key(KeyboardKey.Tab) || pads.Down,
            Left = Key(KeyboardKey.Left) || pads.Left,
            Right = Key(KeyboardKey.Right) || pads.Right,
            Press = keys.KeyPressed((int)KeyboardKey.Enter) || keys.KeyPressed((int)KeyboardKey.KpEnter) || keys.KeyPressed((int)KeyboardKey.Space) || pads.SouthPressed,
            Back = keys.KeyPressed((int)KeyboardKey.Escape) || pads.EastPressed,
            Key = input.KeyPressed(),
        };
    }

    /// <summary>Fits the game view to the window as it is now, for the input and the game's screen size.</summary>
    void FitView()
    {
        vp = GameViewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        input.Viewport = vp;
        input.Enabled = !pause.Open;
        engine.ScreenWidth = vp.Width;
        engine.ScreenHeight = vp.Height;
    }

    void Extract()
    {
        extractor.Focus = ShownContent.Focus;
        // The levels of detail follow the pixels the scene is drawn at.
        float aspect = vp.Width / (float)vp.Height, height = scene.SceneSize(vp).Height;
        try
        {
            frame = extractor.Extract(Shown, aspect, height, times.Effects);
            // The screenshot's frame is read again with every level of detail it asked for, so a moment
            // always looks the same (no time passes in between: the fades stand still).
            if (driver.ShotDue(ShotClock) && extractor.AwaitDetail()) frame = extractor.Extract(Shown, aspect, height, 0f);
        }
        catch (Exception e) { ReportOnce("reading the scene", e); }
    }

    /// <summary>Draws the frame (the scene or the kept picture, then the overlays) and takes the screenshot when it is due.</summary>
    void Draw()
    {
        Raylib.BeginDrawing();
        if (still) picture.Draw();
        else DrawGame();

        double now = Raylib.GetTime();
        if (watch != null && !still) Apply(replayBar.Draw(vp, fonts, ui, watch, keys, canGoBack: !replayOnly, interactive: !pause.Open));
        if (pause.Visible && Apply(pause.Draw(vp, fonts, ui, settings, keys, times.Effects, padLast), now)) stop = true;
        if (showFps) DrawFps();

        bool shoot = !stop && driver.ShotDue(ShotClock) && (!shotPaused || pause.Settled);
        Rlgl.DrawRenderBatchActive();
        if (shoot)
        {
            if (!Capture(options.Screenshot)) exit = 1;
            else Session.Print(engine, output, $"screenshot={Path.GetFullPath(options.Screenshot)}");
            stop = true;
        }
        ui.EndFrame();
        fonts.EndFrame();
    }

    void DrawGame()
    {
        Raylib.ClearBackground(BarColor);
        // A drawing fault costs a frame's picture, never the player's game.
        try
        {
            scene.Draw(frame, vp);
            // Over the scene, under the names and panels: they stay readable through the shower.
            if (settings.Flashes && ShownFeel.WinSince is float since)
            {
                Raylib.BeginScissorMode(vp.X, vp.Y, vp.Width, vp.Height);
                Feel.DrawConfetti(vp, since);
                Raylib.EndScissorMode();
            }
            ui.BeginFrame();
            ui.DrawWorldTexts(frame, vp);
            ui.DrawCanvases(frame.Canvases, vp);
        }
        catch (Exception e) { ReportOnce("drawing", e); }
        if (pause.Open && waiting) picture.Take(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void Close()
    {
        window.Track(double.MaxValue);
        store.Save();
        replays?.EndLevel();
        replays?.Dispose();
        watch?.Dispose();
        audio.Dispose();
        moments.Remove(gameFeel);
        picture.Drop();
        scene.Dispose();
        ui.Dispose();
        fonts.Dispose();
        engine.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
        signals.Dispose();
    }

    void ReportOnce(string what, Exception e)
    {
        if (reported.Add(what + e.GetType().Name + e.Message)) engine.Logger.Error($"Front end, {what}: {e}");
    }

    /// <summary>Reads the finished frame back (UI included) and writes it as a PNG at exactly that path.</summary>
    bool Capture(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // Said through the log, which echoes errors to standard error: it keeps them should that be closed.
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { engine.Logger.Error("The screen could not be read for the screenshot."); return false; }
            Png.Write(path, img);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Logger.Error($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Carries out a pause overlay choice; true when the program should quit.</summary>
    bool Apply(PauseCommand c, double now)
    {
        switch (c)
        {
            case PauseCommand.Resume:
                pause.SetOpen(false);
                // The key or button that resumed is not also the game's.
                input.SwallowPresses = true;
                break;
            case PauseCommand.Restart:
                pause.SetOpen(false);
                input.SwallowPresses = true;
                if (watch != null) { RestartWatch(); break; }
                replays?.EndLevel();
                content.Restart(engine);
                break;
            case PauseCommand.Quit: return true;
            case PauseCommand.Changed:
            case PauseCommand.Settled:
                audio.Use(settings);
                SettingsEffects.Apply(settings, engine, driver);
                SettingsEffects.Apply(settings, feel, extractor);
                store.Changed(now);
                break;
            case PauseCommand.Fullscreen:
                window.SetFullscreen(!window.Fullscreen, now);
                store.Changed(now);
                break;
        }
        // Every choice clicks; a slider once it is let go, so the click is heard at the new volume.
        if (c is not (PauseCommand.None or PauseCommand.Quit or PauseCommand.Changed)) audio.Play(Cue.Click, 1f, 1f);
        return false;
    }

    // ---- a replay in place of the game ----

    /// <summary>The replay's frames for this window frame: one exactly in a screenshot run, else as many as the real time at its speed holds.</summary>
    void StepWatch(double realNow)
    {
        // The game waits behind the replay: the driver gives the times, and steps nothing.
        times = driver.Frame(engine, realNow, gameRuns: false);
        if (waiting || pause.Open) return;
        try
        {
            if (driver.FixedSteps) watch.StepOne();
            else watch.Advance(times.Real);
        }
        catch (Exception e)
        {
            // A replay that fails is the replay's fault: it stops there, the game is not disturbed.
            ReportOnce("playing the replay", e);
            watch.Paused = true;
        }
        if (replayOnly)
            while (watch.Content.TryTakeLevel(out var line)) { output.WriteLine(line.ToString()); output.Flush(); }
    }

    void Watch(ReplayWatch w)
    {
        watch = w;
        watch.Started += Attach;
        Attach(watch.Engine);
    }

    // Each engine the watch starts gets the screen effects and the sound the game's has.
    void Attach(Engine shown)
    {
        feel.Clear();
        watchFeel = new GameFeel(shown, feel);
        var shownMoments = Vorkel.GameMoments.Of(shown);
        shownMoments.Add(watchFeel);
        audio.Attach(shownMoments);
    }

    /// <summary>The finish panel asked to watch the level just played: its replay, kept in memory whether or not it reached the disk.</summary>
    void WatchLast()
    {
        var last = replays?.Last;
        if (last == null || watch != null) return;
        Replay replay;
        try { replay = Replay.Read(last.File); }
        catch (ReplayFormatException e) { engine.Logger.Warning($"The level just played cannot be watched: {e.Message}."); return; }
        var w = ReplayWatch.Open(replay, replays.LastPath ?? "the level just played", () => ContentHook.Resolve(options.Demo, options.Fixture), err, out var error);
        if (w == null) { engine.Logger.Warning($"The level just played cannot be watched: {error}."); return; }
        Watch(w);
    }

    void RestartWatch()
    {
        try { watch.Restart(); }
        catch (Exception e) { ReportOnce("starting the replay again", e); }
    }

    /// <summary>Back to the game, as it was left.</summary>
    void CloseWatch()
    {
        watch.Dispose();
        watch = null;
        watchFeel = null;
        feel.Clear();
        engine.MakeCurrent();
        audio.Attach(moments);
    }

    void Apply(ReplayCommand c)
    {
        switch (c)
        {
            case ReplayCommand.None: return;
            case ReplayCommand.Pause: watch.Paused = !watch.Paused; break;
            case ReplayCommand.Again: RestartWatch(); break;
            case ReplayCommand.Back: CloseWatch(); break;
            default: watch.SetSpeed(c - ReplayCommand.Speed0); break;
        }
        audio.Play(Cue.Click, 1f, 1f);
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

    void DrawFps()
    {
        string text = stats.Overlay(clock.Elapsed.TotalSeconds);
        var r = new Rectangle(vp.X + 8, vp.Y + 8, 260, 54);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, new RColor(0, 0, 0, 140));
        ui.DrawText(fonts.Regular, text, new Rectangle(r.X + 10, r.Y + 4, r.Width - 20, r.Height - 8), 20, TextAlign.Left, Color.White, Color.Clear);
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Net.Http;
using System.Reflection;
using System.Threading;
using SkiaSharp;
using Vessa.Content;
using Vessa.Core;
using Vessa.Input;
using Vessa.Logging;
using Vessa.Modules;
using Vessa.Native;
using Vessa.Platform;
using Vessa.Rendering;
using Vessa.Storage;
using Vessa.Tasks;
using Vessa.Tweening;
using Vessa.UI.Graphics;
using Vessa.UI.Text;

namespace Vessa.Hosting;

/// <summary>
/// The host engine: one scene of nodes, the frame loop that drives their hooks and frame tasks, and
/// the services a program running on it uses (log, clock, paths, resources, web requests).
/// </summary>
public sealed class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> CurrentLocal = new();
    private static Host? lastStarted;

    /// <summary>Enough for groups, fitters and texts to settle; more means something keeps invalidating.</summary>
    private const int MaxLayoutPasses = 8;

    private readonly List<ScriptComponent> walkBuffer = new();
    private readonly List<Action> frameSystems = new();
    private readonly LayoutPass layoutPass = new();
    private readonly PointerEventQueue overlayCancels = new();
    private readonly Lock servicesGate = new();
    private readonly List<IDisposable> services = new();
    private readonly double startTime;
    private double lastFrameClock;
    private double fixedAccumulator;
    private bool changed = true;
    private bool fullRedraw = true;
    private bool layoutDirty = true;
    private bool inLayout;
    private bool dirtiedDuringLayout;
    private bool disposed;
    private int targetFrameRate;
    private int backgroundWork;
    private KeyValueStore? prefs;
    private ModuleRuntime? modules;
    private ContentSystem? content;
    private readonly Lock httpGate = new();
    private HttpClient? http;

    public Host(HostOptions options)
    {
        Options = options;
        Log = new HostLog(options.LogToConsole, options.TimeProvider);
        Paths = options.Paths;
        if (options.LogToPersistentFile)
        {
            Log.AddFile(Path.Combine(Paths.PersistentDataPath, "logs", "vessa.log"));
        }
        Clock = options.Clock ?? new RealClock(options.TimeProvider);
        Platform = options.Platform;
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight) { SafeArea = options.SafeArea };
        MainContext = new MainThreadContext(ex => Log.Error("A callback posted to the main thread failed: " + ex));
        MainContext.BindToCurrentThread();
        Workers = new WorkerPool(ex => Log.Error("A worker-thread action failed: " + ex), BackgroundWorkStarted, BackgroundWorkEnded);
        Tasks = new FrameTaskRunner(() => Clock.Now, Log);
        Tweens = new TweeningFacility(Time, Log);
        Resources = new Resources(Paths.ResourcesPath, Log);
        Random = new RandomNumbers(options.RandomSeed);
        Splash = new SplashScreen(options.SplashSeconds);
        Time.FixedDeltaTime = options.FixedStepSeconds;
        Time.MaxDeltaTime = options.MaxFrameDeltaSeconds > 0 ? options.MaxFrameDeltaSeconds : double.PositiveInfinity;
        startTime = Clock.Now;
        Time.Time = startTime;
        Overlays = new HostOverlays(MarkChanged);
        NativeApp = options.NativeApp?.Invoke(this);
        IOS = new IOSNativeEntry(NativeApp as IIOSNativeCode);
        foreach (var make in options.Services)
        {
            services.Add(make(this));
        }
        MakeCurrent();
    }

    /// <summary>The host of the calling flow (or the last one started, for threads it did not start).</summary>
    public static Host? Current => CurrentLocal.Value is { disposed: false } h ? h : lastStarted is { disposed: false } l ? l : null;

    public HostOptions Options { get; }

    public HostLog Log { get; }

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public HostPaths Paths { get; }

    public PlatformKind Platform { get; }

    public bool IsMobilePlatform => PlatformNames.IsMobile(Platform);

    public ScreenInfo Screen { get; }

    public Scene Scene { get; } = new();

    public FrameTaskRunner Tasks { get; }

    /// <summary>Fades of alpha groups, advanced once a frame before layout.</summary>
    public TweeningFacility Tweens { get; }

    public MainThreadContext MainContext { get; }

    public WorkerPool Workers { get; }

    public Resources Resources { get; }

    /// <summary>What texts without a font of their own are drawn with.</summary>
    internal FontAsset DefaultFont => Resources.DefaultFont;

    public RandomNumbers Random { get; }

    public SplashScreen Splash { get; }

    public SceneRenderer Renderer { get; } = new();

    /// <summary>What the host draws above every canvas (system dialogs); while one shows it takes the pointer.</summary>
    public HostOverlays Overlays { get; }

    /// <summary>The Android Java bridge; only the Android identity's native side defines classes in it.</summary>
    public JavaBridge Java { get; } = new();

    /// <summary>The iOS native callback entry; available on the iPhone identity.</summary>
    public IOSNativeEntry IOS { get; }

    /// <summary>The app's native code, as the App's factory made it for this platform identity; none elsewhere.</summary>
    public INativeApp? NativeApp { get; }

    /// <summary>Raw pointer samples waiting for the next frame's dispatch.</summary>
    public PointerEventQueue PointerEvents { get; } = new();

    /// <summary>The persisted key-value store, opened at first use as one file under the persistent-data path.</summary>
    public KeyValueStore Prefs
    {
        get
        {
            lock (servicesGate)
            {
                return prefs ??= new KeyValueStore(Path.Combine(Paths.PersistentDataPath, KeyValueStore.FileName), Log, Options.TimeProvider);
            }
        }
    }

    /// <summary>The code-module runtime, made at first use.</summary>
    public ModuleRuntime Modules
    {
        get
        {
            lock (servicesGate)
            {
                return modules ??= new ModuleRuntime(Log);
            }
        }
    }

    /// <summary>
    /// The client every request of this host goes through, made on first use: the first frames read only
    /// package files, and the HTTP stack's set-up would otherwise be paid before them.
    /// </summary>
    internal HttpClient Http
    {
        get
        {
            if (Volatile.Read(ref http) is { } made)
            {
                return made;
            }
            lock (httpGate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                if (http == null)
                {
                    var sockets = new SocketsHttpHandler { AllowAutoRedirect = true, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
                    Volatile.Write(ref http, new HttpClient(Options.HttpHandler?.Invoke(sockets) ?? sockets)
                    {
                        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request enforces its own time-out
                    });
                }
                return http!;
            }
        }
    }

    /// <summary>The content system: catalogs, the bundle download cache and assets loaded by label.</summary>
    public ContentSystem Content => content ??= new ContentSystem(this, Options.Content);

    /// <summary>The service of this type that a plug-in keeps for this host; made by <paramref name="make"/> when none was given.</summary>
    public T Service<T>(Func<Host, T> make)
        where T : class, IDisposable
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (servicesGate)
        {
            foreach (var service in services)
            {
                if (service is T found)
                {
                    return found;
                }
            }
            var made = make(this);
            services.Add(made);
            return made;
        }
    }

    /// <summary>Frames per second the loop aims at; zero or below means the host's default.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    public int EffectiveFrameRate => targetFrameRate > 0 ? targetFrameRate : Options.DefaultFrameRate;

    /// <summary>Whether something changed since the last drawn frame.</summary>
    public bool NeedsDraw => changed || layoutDirty;

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public int? QuitCode { get; private set; }

    /// <summary>
    /// Worker actions and web requests that have started but whose outcome has not yet been queued
    /// for the main thread. A headless loop can wait for zero so that a run of N frames repeats.
    /// </summary>
    public int BackgroundWorkInFlight => Volatile.Read(ref backgroundWork);

    public void MakeCurrent()
    {
        CurrentLocal.Value = this;
        lastStarted = this;
    }

    public void Quit(int exitCode = 0) => QuitCode ??= exitCode;

    /// <summary>Changes the simulated screen; the canvases lay out again.</summary>
    public void ResizeScreen(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        MarkLayoutDirty();
    }

    /// <summary>Registers a host system that advances once a frame, after the posted callbacks and the tweens.</summary>
    public void AddFrameSystem(Action advance) => frameSystems.Add(advance);

    /// <summary>Something drawn changed, and what is not known: the next frame is drawn whole.</summary>
    public void MarkChanged()
    {
        changed = true;
        fullRedraw = true;
    }

    /// <summary>The looks of <paramref name="node"/>'s components changed: its pixels are drawn again.</summary>
    internal void MarkLookChanged(Node node)
    {
        node.LookVersion++;
        changed = true;
    }

    /// <summary>A layout rectangle changed; placement is computed again before the next draw.</summary>
    public void MarkLayoutDirty()
    {
        changed = true;
        if (inLayout)
        {
            dirtiedDuringLayout = true;
        }
        else
        {
            layoutDirty = true;
        }
    }

    /// <summary>Runs the static methods marked <see cref="RunBeforeSplashScreenAttribute"/> in these assemblies.</summary>
    [RequiresUnreferencedCode("Finds the hooks by their tokens in the assemblies' metadata: a trimmed program must keep them whole.")]
    public void RunBeforeSplashScreenHooks(params Assembly[] assemblies) => RunBeforeSplashScreenHooks(FindBeforeSplashScreenHooks(assemblies));

    /// <summary>
    /// The static methods without parameters marked <see cref="RunBeforeSplashScreenAttribute"/> in these
    /// assemblies, in order. Needs no host, so a program may look for them while its host starts.
    /// </summary>
    [RequiresUnreferencedCode("Finds the hooks by their tokens in the assemblies' metadata: a trimmed program must keep them whole.")]
    public static IReadOnlyList<MethodInfo> FindBeforeSplashScreenHooks(params Assembly[] assemblies)
    {
        var hooks = new List<MethodInfo>();
        foreach (var assembly in assemblies)
        {
            hooks.AddRange(StartUpHooks.Find(assembly));
        }
        return hooks;
    }

    /// <summary>Runs hooks <see cref="FindBeforeSplashScreenHooks"/> found; one that throws is logged and the rest still run.</summary>
    public void RunBeforeSplashScreenHooks(IReadOnlyList<MethodInfo> hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        foreach (var method in hooks)
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Start-up hook {method.DeclaringType?.Name}.{method.Name} failed: {ex.InnerException}");
            }
        }
    }

    /// <summary>Whether the splash screen still covers the screen.</summary>
    public bool SplashShowing => Splash.IsShowing(Clock.Now - startTime);

    /// <summary>
    /// One frame: pointer dispatch, fixed steps, frame tasks, frame hooks, posted callbacks, tweens,
    /// host systems, layout, and the end-of-frame tasks. Drawing is the caller's (see <see cref="DrawIfChanged"/>).
    /// </summary>
    public void Update()
    {
        // What a hook awaits resumes in a later frame of this host, whichever host was made on this thread last.
        using var frame = new ContextScope(MainContext);
        RunFrame();
    }

    private void RunFrame()
    {
        MakeCurrent();
        var now = Clock.Now;
        Time.FrameCount++;
        if (Time.FrameCount == 1)
        {
            Time.DeltaTime = 0;
            Time.Time = now;
        }
        else
        {
            Time.DeltaTime = Math.Clamp(now - lastFrameClock, 0, Time.MaxDeltaTime);
            Time.Time += Time.DeltaTime;
        }
        lastFrameClock = now;

        // While a system dialog is up the nodes get no pointer events, only the cancels of their presses.
        var forNodes = Overlays.TakePointerEvents(PointerEvents, Screen, overlayCancels) ? overlayCancels : PointerEvents;
        if (Scene.FindFirst<UI.Input.EventSystem>() is { } events && events.Node.ActiveInTree)
        {
            events.Process(forNodes);
        }
        else
        {
            forNodes.Clear();
        }

        fixedAccumulator += Time.DeltaTime;
        var fixedStep = Time.FixedDeltaTime;
        for (var guard = 0; fixedStep > 0 && fixedAccumulator + 1e-9 >= fixedStep && guard < 10; guard++)
        {
            fixedAccumulator -= fixedStep;
            RunHooks(HookKind.FixedStep);
        }
        if (fixedAccumulator > fixedStep)
        {
            fixedAccumulator = 0; // a long stall does not replay every missed step
        }

        Tasks.ResumeFrame();
        RunHooks(HookKind.Frame);
        MainContext.Pump();
        Tweens.Advance(Time.Time);
        for (var i = 0; i < frameSystems.Count; i++)
        {
            frameSystems[i]();
        }
        Layout();
    }

    /// <summary>
    /// Computes layout if anything dirtied it. A pass that changes what it reads (groups moving
    /// children, fitters resizing) runs again, up to a cap, so invalidation during layout cannot loop.
    /// </summary>
    public void Layout()
    {
        if (!layoutDirty)
        {
            return;
        }
        inLayout = true;
        try
        {
            var passes = 0;
            do
            {
                dirtiedDuringLayout = false;
                passes++;
                try
                {
                    layoutPass.Run(this);
                }
                catch (Exception ex)
                {
                    // A failing layout element leaves the rest as the pass got it; the frame goes on.
                    Log.Error("The layout pass failed.", ex);
                    dirtiedDuringLayout = false;
                    break;
                }
            }
            while (dirtiedDuringLayout && passes < MaxLayoutPasses);
            if (dirtiedDuringLayout)
            {
                Log.Warning($"Layout did not settle after {MaxLayoutPasses} passes; something invalidates layout while it is computed.");
            }
            LastLayoutPasses = passes;
        }
        finally
        {
            inLayout = false;
            layoutDirty = false;
        }
    }

    /// <summary>How many passes the last layout took.</summary>
    internal int LastLayoutPasses { get; private set; }

    /// <summary>
    /// Draws what changed into <paramref name="surface"/>, which keeps the frame drawn into it before:
    /// only the pixels of graphics whose looks or places changed, less what opaque graphics above them
    /// hide. Returns whether it drew anything. <paramref name="force"/> draws the whole frame.
    /// </summary>
    public bool DrawIfChanged(SKSurface surface, bool force = false)
    {
        if (!changed && !force)
        {
            return false;
        }
        Layout();
        var whole = force || fullRedraw;
        // Cleared first: drawing may find something to redraw next frame (a picture copy it could not make).
        changed = false;
        fullRedraw = false;
        var drew = Renderer.DrawChanged(this, surface, whole);
        if (drew)
        {
            surface.Flush();
        }
        return drew;
    }

    /// <summary>Resumes the tasks that wait for the end of the frame.</summary>
    public void EndFrame()
    {
        using var frame = new ContextScope(MainContext);
        Tasks.ResumeEndOfFrame();
    }

    /// <summary>A whole frame without a display: update, draw into <paramref name="surface"/> if given, end of frame.</summary>
    public void StepFrame(SKSurface? surface = null)
    {
        Update();
        if (surface != null)
        {
            DrawIfChanged(surface);
        }
        EndFrame();
    }

    /// <summary>
    /// Renders the whole current scene into a new raster image of the screen's size, as a whole redraw would
    /// draw it now, without changing what the next frame draws.
    /// </summary>
    public SKImage Snapshot()
    {
        using var surface = SKSurface.Create(RasterFormat.Info(Screen.Width, Screen.Height));
        DrawReference(surface.Canvas);
        return surface.Snapshot();
    }

    /// <summary>
    /// As <see cref="Snapshot"/> draws, into <paramref name="canvas"/> of the screen's size and only within
    /// its clip, so a few areas cost no whole frame; the next frame's drawing is left as it was.
    /// </summary>
    public void DrawReference(SKCanvas canvas)
    {
        Layout();
        Renderer.DrawReference(this, canvas);
    }

    internal void BackgroundWorkStarted() => Interlocked.Increment(ref backgroundWork);

    internal void BackgroundWorkEnded() => Interlocked.Decrement(ref backgroundWork);

    internal void RunHook(ScriptComponent script, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Attached:
                    script.OnAttached();
                    break;
                case HookKind.FirstFrame:
                    script.OnFirstFrame();
                    break;
                case HookKind.Frame:
                    script.OnFrame();
                    break;
                case HookKind.FixedStep:
                    script.OnFixedStep();
                    break;
                case HookKind.Destroyed:
                    script.OnDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{script.GetType().Name}.On{kind} on node \"{(script.IsAttached ? script.Node.Name : "?")}\" failed: {ex}");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (var root in Scene.RootList.ToArray())
        {
            root.Destroy();
        }
        disposed = true;
        NativeApp?.Dispose();
        lock (servicesGate)
        {
            // Saves what the program set but did not save, as a normal quit does.
            prefs?.Dispose();
        }
        IDisposable[] plugged;
        lock (servicesGate)
        {
            plugged = services.ToArray();
            services.Clear();
        }
        foreach (var service in plugged)
        {
            service.Dispose();
        }
        content?.Dispose();
        Renderer.Dispose();
        lock (httpGate)
        {
            http?.Dispose();
        }
        Log.Dispose();
        if (lastStarted == this)
        {
            lastStarted = null;
        }
    }

    private void RunHooks(HookKind kind)
    {
        // Walk a snapshot: hooks may add or remove nodes and components; removed ones are skipped.
        walkBuffer.Clear();
        var roots = Scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
        for (var i = 0; i < walkBuffer.Count; i++)
        {
            var script = walkBuffer[i];
            if (script.IsDestroyed || !script.Node.ActiveInTree)
            {
                continue;
            }
            if (kind == HookKind.Frame && !script.FirstFrameDone)
            {
                script.FirstFrameDone = true;
                RunHook(script, HookKind.FirstFrame);
                if (script.IsDestroyed || !script.Node.ActiveInTree)
                {
                    continue;
                }
            }
            if (kind == HookKind.FixedStep && !script.FirstFrameDone)
            {
                continue;
            }
            RunHook(script, kind);
        }
        walkBuffer.Clear();
    }

    private void Collect(Node node)
    {
        if (!node.ActiveInTree)
        {
            return;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptComponent s)
            {
                walkBuffer.Add(s);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}

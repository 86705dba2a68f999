namespace Vorkana.Game;

/// <summary>What a host passes in: where content and data live, the seed, and the platform services.</summary>
public sealed class GameOptions
{
    public string? ContentDirectory { get; init; }

    /// <summary>The data folder; null means the platform's per-user folder.</summary>
    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public Log? Log { get; init; }

    public ISoundOutput? Sound { get; init; }

    // Platform services; each left null gets its local or headless stand-in.
    public IGameServices? GameServices { get; init; }

    public IAnalytics? Analytics { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public IClipboard? Clipboard { get; init; }

    public IScreenshot? Screenshot { get; init; }

    /// <summary>The coin packs' store; null is the desktop's, which sells none.</summary>
    public IPurchaseService? Purchases { get; init; }

    public DeviceFacts? Device { get; init; }

    /// <summary>
    /// The window's view in canvas units (see <see cref="Scene.ViewSizeFor"/>); null is the bare
    /// 1080x1920 canvas. Lets a headless game lay itself out for any window shape.
    /// </summary>
    public System.Numerics.Vector2? ViewSize { get; init; }

    /// <summary>Local notifications; null keeps them in a file in the data folder.</summary>
    public INotificationService? Notifications { get; init; }

    /// <summary>The per-user data folder: LocalApplicationData/Vorkana (XDG_DATA_HOME on Linux).</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vorkana");
}

/// <summary>
/// Builds the scene from content and steps it frame by frame. The desktop host and the tests
/// both drive the game through this one class.
/// </summary>
public sealed class GameHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Every component type the game defines: the layouts may name these and no others.</summary>
    private static readonly Type[] GameComponents = FindGameComponents();

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Reflected.GameTypesKept)]
    private static Type[] FindGameComponents() =>
        [.. typeof(GameHost).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.Namespace != typeof(Component).Namespace)];

    public GameHost(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Content = GameContent.Load(options.ContentDirectory);
        DataDirectory = options.DataDirectory ?? GameOptions.DefaultDataDirectory;
        Sound = options.Sound ?? new RecordingSoundOutput();
        Scene = new Scene(options.Log, options.Seed);
        Scene.Services.Set(Content);
        Scene.Services.Set(Sound);
        Directory.CreateDirectory(DataDirectory);
        Scene.Services.Set(new SaveFile(DataDirectory, Scene.Log));
        Scene.Services.Set(new PreferenceStore(DataDirectory, Scene.Log));
        Scene.Services.Set(new History(DataDirectory, Scene.Log));
        Scene.Services.Set<IGameServices>(options.GameServices ?? new LocalGameServices(DataDirectory, Scene.Log));
        Scene.Services.Set<IAnalytics>(options.Analytics ?? new AnalyticsLog(DataDirectory, Scene.Log));
        Scene.Services.Set<IUrlOpener>(options.UrlOpener ?? new RecordingUrlOpener());
        Scene.Services.Set<IClipboard>(options.Clipboard ?? new MemoryClipboard());
        Scene.Services.Set<IScreenshot>(options.Screenshot ?? new RecordingScreenshot());
        Scene.Services.Set<IPurchaseService>(options.Purchases ?? new LocalPurchaseService());
        Scene.Services.Set(options.Device ?? DeviceFacts.FromRuntime());
        Notifications = options.Notifications ?? new FileNotificationService(DataDirectory, Scene.Log);
        Scene.Services.Set(Notifications);
        if (options.ViewSize is { } view)
        {
            Scene.SetViewSize(view);
        }
        var loader = new LayoutLoader(Scene);
        loader.UsePalette(Content.Palette);
        loader.AddList("skins", Content.SkinArgs());
        foreach (var t in GameComponents)
        {
            loader.Register(t);
        }
        foreach (var file in Content.Layouts)
        {
            loader.Load(file);
        }
        loader.Finish();
    }

    public Scene Scene { get; }

    public GameContent Content { get; }

    public string DataDirectory { get; }

    public ISoundOutput Sound { get; }

    public INotificationService Notifications { get; }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = FrameTime) => Scene.Tick(dt);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = FrameTime)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    public void Pause(bool paused) => Scene.Pause(paused);

    /// <summary>The application's quit: every behaviour's quit moment runs once.</summary>
    public void Quit()
    {
        if (Quitted)
        {
            return;
        }
        Quitted = true;
        Scene.Quit();
    }

    public bool Quitted { get; private set; }
}

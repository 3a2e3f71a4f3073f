namespace Engine;

/// <summary>The clocks of one runtime. Read them through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal double time;
    internal double unscaledTime;
    internal double fixedTime;
    internal double realtime;
    internal double levelLoadTime;
    internal int frameCount;
    internal float timeScale = 1f;
    internal float fixedDeltaTime = 0.02f;
    internal float maximumDeltaTime = 1f / 3f;
    internal bool inFixedStep;
    internal int targetFrameRate = -1;
    internal float smoothDeltaTime;
}

/// <summary>Frame, fixed-step and real clocks. Inside FixedUpdate, DeltaTime is the fixed step.</summary>
public static class Time
{
    static TimeState S => Runtime.Current.Time;

    public static float DeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float UnscaledDeltaTime => S.unscaledDeltaTime;
    public static float SmoothDeltaTime => S.smoothDeltaTime;
    public static float TimeSinceStart => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static double TimeAsDouble => S.inFixedStep ? S.fixedTime : S.time;
    public static float UnscaledTime => (float)S.unscaledTime;
    public static float RealtimeSinceStartup => (float)S.realtime;
    public static double RealtimeSinceStartupAsDouble => S.realtime;
    public static float TimeSinceLevelLoad => (float)(S.time - S.levelLoadTime);
    public static float FixedTime => (float)S.fixedTime;
    public static int FrameCount => S.frameCount;
    public static bool InFixedTimeStep => S.inFixedStep;

    public static float TimeScale
    {
        get => S.timeScale;
        set
        {
            if (!(value >= 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite number, 0 or more.");
            S.timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => S.fixedDeltaTime;
        // A zero step would spin the accumulator forever; the smallest step is a tenth of a millisecond.
        set => S.fixedDeltaTime = Math.Max(0.0001f, value);
    }

    public static float MaximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = Math.Max(0.001f, value);
    }
}

/// <summary>Application-level switches.</summary>
public static class Application
{
    /// <summary>Frame cap in frames per second; -1 or 0 means uncapped.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.Time.targetFrameRate;
        set => Runtime.Current.Time.targetFrameRate = value;
    }

    public static bool IsPlaying => true;
    public static bool IsHeadless => Runtime.Current.Headless;

    /// <summary>Screen sleep timeout in seconds (-1: never sleep). Kept for the game to set; a desktop ignores it.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static bool QuitRequested => Runtime.Current.QuitRequested;

    public static void Quit() => Runtime.Current.RequestQuit();

    public static event Action? Quitting;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void ResetEvents() => Quitting = null;
}

using System.Collections;
using Engine.Scene;

namespace Shell.Scheduler;

/// <summary>
/// The scheduler of resumable tasks. Each task runs as one host routine of this component, stepping its
/// sequence once per resumption, with nested sequences, a time-out, stop requests, a completion callback,
/// events to park on, and an optional time budget for slow frames. One process-wide instance, created on
/// first use on a node named "Coroutines".
/// </summary>
public sealed partial class Coroutines : Component
{
    /// <summary>A task is deferred at most this many times in a row by the time budget.</summary>
    public const int MAX_DELAY_TIMES = 3;
    public const int CAPACITY_DEFAULT_SIZE = 128;
    public const int CAPACITY_ADD_SIZE = 128;

    public readonly CoroutineList coroutineList = new(CAPACITY_DEFAULT_SIZE);

    /// <summary>Real time at the beginning of the current frame, in seconds.</summary>
    public float elapsedTime;
    /// <summary>Target frame duration in seconds; 0 = no budget.</summary>
    public float fpsGap;
    /// <summary>Real seconds tasks may use in a slow frame before they are deferred; 0 = no budget.</summary>
    public float maxCost;
    /// <summary>The budget applies in this frame: the last one took longer than <see cref="fpsGap"/>.</summary>
    public bool executeAdj;
    /// <summary>The budget of this frame is spent.</summary>
    public bool overTime;
    /// <summary>Completion callback of the tasks that have none of their own.</summary>
    public CoroutineNotify? notifyHandler;

    public static Coroutines instance => Singleton<Coroutines>.Instance;

    /// <summary>The live instance, if any, without creating one.</summary>
    public static Coroutines? m_Instance => Singleton<Coroutines>.current;

    public static int coroutineCount => instance.coroutineList.count;

    public static CoroutineInfo Start(IEnumerator? enumerator) => Start(enumerator, null, null, 0);
    public static CoroutineInfo Start(IEnumerator? enumerator, float timeout) => Start(enumerator, null, null, timeout);
    public static CoroutineInfo Start(IEnumerator? enumerator, CoroutineNotify? notifyHandler) => Start(enumerator, notifyHandler, null, 0);
    public static CoroutineInfo Start(IEnumerator? enumerator, CoroutineNotify? notifyHandler, float timeOut) => Start(enumerator, notifyHandler, null, timeOut);
    public static CoroutineInfo Start(IEnumerator? enumerator, CoroutineNotify? notifyHandler, object? sender) => Start(enumerator, notifyHandler, sender, 0);

    /// <summary>
    /// Lists a new task and runs its first step at once (unless the budget defers it), so a sequence that
    /// never yields has finished, callback included, when this returns.
    /// </summary>
    public static CoroutineInfo Start(IEnumerator? enumerator, CoroutineNotify? notifyHandler, object? sender, float timeOut)
    {
        var now = Engine.Time.Time.time;
        var info = new CoroutineInfo
        {
            currentEnumerator = enumerator,
            sender = sender,
            notifyHandler = notifyHandler,
            startTime = now,
            timeout = timeOut > 0 ? now + timeOut : 0,
        };
        var self = instance;
        self.coroutineList.Add(info);
        self.Run(info);
        return info;
    }

    /// <summary>
    /// Starts <paramref name="enumerator"/> as a task of its own and gives a sequence that ends when that
    /// task has ended, however it ended: an error ends only the task. This is how jobs nest a task and wait.
    /// </summary>
    public static IEnumerator RunTask(IEnumerator enumerator)
    {
        var task = Start(enumerator);
        while (!task.ended) yield return null;
    }

    public static bool Exist(CoroutineInfo? coroutineInfo) =>
        coroutineInfo is not null && instance.coroutineList.Holds(coroutineInfo);

    /// <summary>Turns the time budget on with positive values, off otherwise.</summary>
    public static void SetCostTimeLimit(float fps, float maxCost)
    {
        var self = instance;
        if (fps <= 0 || maxCost <= 0)
        {
            self.fpsGap = 0;
            self.maxCost = 0;
            return;
        }
        self.fpsGap = 1 / fps;
        self.maxCost = maxCost;
    }

    /// <summary>Asks every listed task to stop.</summary>
    public static void StopCoroutine()
    {
        var list = instance.coroutineList;
        for (var i = 0; i < list.count; i++) list.coroutineInfos[i]!.Stop();
    }

    /// <summary>Asks every listed task started with this very sender (or, for none, without one) to stop.</summary>
    public static void StopCoroutine(object? sender)
    {
        var list = instance.coroutineList;
        for (var i = 0; i < list.count; i++)
        {
            var info = list.coroutineInfos[i]!;
            if (ReferenceEquals(info.sender, sender)) info.Stop();
        }
    }

    /// <summary>Runs a released task's scheduler loop again as a new host routine.</summary>
    internal static void Resume(CoroutineInfo info) => instance.Run(info);

    protected override void Awake() => Singleton<Coroutines>.Register(this);

    protected override void Start() => elapsedTime = Engine.Time.Time.realtimeSinceStartup;

    /// <summary>Frame start; runs before the host resumes this frame's tasks.</summary>
    protected override void Update()
    {
        executeAdj = fpsGap > 0 && Engine.Time.Time.unscaledDeltaTime > fpsGap;
        elapsedTime = Engine.Time.Time.realtimeSinceStartup;
        overTime = false;
    }
}

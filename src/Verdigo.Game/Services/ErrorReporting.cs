using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Listens to the engine log: ordinary and warning lines are kept in a short history; errors and exceptions become
/// reports to the back end on the route "error", with the device, the user and session, every state machine's
/// state, the player's save data and the history. Reports are throttled to one a minute, de-duplicated and capped
/// in number and size, so that a failing frame loop cannot flood the back end.
/// </summary>
public static class ErrorReporting
{
    public const string Route = "error";

    /// <summary>Ordinary and warning lines kept for the next report.</summary>
    public const int HistoryLength = 10;

    /// <summary>Seconds that must pass between two errors that are looked at.</summary>
    public const double ThrottleSeconds = 60.0;

    /// <summary>Once more reports than this have been made, no more are: at most 11 in a run.</summary>
    public const int MaxErrorCount = 10;

    /// <summary>Characters of report JSON above which its large parts are left out, in order.</summary>
    public const int MaxReportLength = 20480;

    /// <summary>What stands in a report where a deployment secret was.</summary>
    public const string Redacted = "[redacted]";

    private const double OneDay = 24 * 60 * 60;

    /// <summary>The parts left out of a report that is too long, in the order they go.</summary>
    private static readonly string[] _Optional = ["stateMachines", "saveFile", "logHistory"];

    private static readonly Queue<string> _LogHistory = new();
    private static bool _Loaded;
    private static double _LastErrorTime;
    private static string? _LastError;
    private static int _ErrorCount;
    private static int _MainThread;

    /// <summary>Activates error logging; a second call does nothing.</summary>
    public static void Initialize()
    {
        if (_Loaded) return;
        _Loaded = true;
        _MainThread = Environment.CurrentManagedThreadId;
        _LastErrorTime = Helpers.UnixSystemTime - OneDay;
        Log.messageReceived += OnLog;
    }

    /// <summary>The log subscriber. Lines written on other threads are looked at on the main thread, a frame later.</summary>
    public static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _MainThread)
        {
            // The history, the throttle and the scene walk belong to the main thread.
            Game.Singleton?.WaitOneFrame(() => OnLog(condition, stackTrace, type));
            return;
        }
        switch (type)
        {
            case LogType.Log:
            case LogType.Warning:
                _LogHistory.Enqueue(condition);
                while (_LogHistory.Count > HistoryLength) _LogHistory.Dequeue();
                break;
            case LogType.Error:
            case LogType.Exception:
                OnError(condition, stackTrace, type);
                break;
        }
    }

    private static void OnError(string condition, string stackTrace, LogType type)
    {
        var now = Helpers.UnixSystemTime;
        if (now - _LastErrorTime < ThrottleSeconds) return;
        _LastErrorTime = now;

        var hash = Helpers.MD5(condition + stackTrace + type);
        if (hash == _LastError) return;
        _LastError = hash;

        if (_ErrorCount > MaxErrorCount) return;
        _ErrorCount += 1;

        var report = BuildReport(condition, stackTrace, type);
        Redact(report);
        CapSize(report);
        Gateway.Send(Route, report, null);
    }

    private static OrderedDictionary<string, object?> BuildReport(string condition, string stackTrace, LogType type)
    {
        var report = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["condition"] = condition,
            ["stackTrace"] = stackTrace,
            ["type"] = type.ToString(),
        };
        BigData.AddDeviceFields(report);
        report["_version"] = Config.Version;
        report["_subVersion"] = Config.SubVersion;
        report["_build"] = Config.Build;
        report["_userId"] = Authentication.UserId;
        report["_appTime"] = Time.realtimeSinceStartup;
        report["_localTime"] = Helpers.UnixSystemTime;
        report["_game"] = Config.GameKey;
        report["_session"] = Authentication.Session;
        report["stateMachines"] = Json.Serialize(StateMachines());
        report["saveFile"] = Json.Serialize(Game.Me?.raw);
        report["logHistory"] = Json.Serialize(_LogHistory.ToList());
        return report;
    }

    /// <summary>Every active state machine: "object:class:object (class)" → its current state's class, or "none".</summary>
    private static OrderedDictionary<string, object?> StateMachines()
    {
        var machines = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var root in Scene.RootObjects)
        {
            foreach (var machine in root.GetComponentsInChildren<MonoStateMachine>())
            {
                if (!machine.isActiveAndEnabled) continue;
                var key = machine.name + ":" + machine.GetType().Name + ":" + machine;
                machines[key] = machine.state?.GetType().Name ?? "none";
            }
        }
        return machines;
    }

    /// <summary>
    /// Takes the deployment's secrets out of every text of the report: a log line or a save file must never carry
    /// the store's salt or the attribution key to the back end.
    /// </summary>
    private static void Redact(OrderedDictionary<string, object?> report)
    {
        string[] secrets = [Deployment.StoreSalt, Deployment.AttributionApiKey];
        for (var i = 0; i < report.Count; i++)
        {
            if (report.GetAt(i).Value is not string text) continue;
            var clean = text;
            foreach (var secret in secrets)
            {
                if (secret.Length > 0) clean = clean.Replace(secret, Redacted, StringComparison.Ordinal);
            }
            if (!ReferenceEquals(clean, text)) report.SetAt(i, clean);
        }
    }

    /// <summary>Leaves out the state machines, then the save file, then the history while the report is too long.</summary>
    private static void CapSize(OrderedDictionary<string, object?> report)
    {
        foreach (var key in _Optional)
        {
            if (Json.Serialize(report).Length <= MaxReportLength) return;
            report.Remove(key);
        }
    }

    /// <summary>
    /// The scene's object tree below <paramref name="transform"/> (or the whole scene's root objects): name → the
    /// same for objects with children, name → empty text for leaves.
    /// </summary>
    public static OrderedDictionary<string, object?> GetHierarchy(Transform? transform = null)
    {
        var tree = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        if (transform is null)
        {
            foreach (var root in Scene.RootObjects) tree[root.name] = Branch(root.transform);
        }
        else
        {
            for (var i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i);
                tree[child.name] = Branch(child);
            }
        }
        return tree;
    }

    private static object Branch(Transform transform) => transform.childCount == 0 ? "" : GetHierarchy(transform);

    [StaticReset]
    internal static void ResetStatics()
    {
        Log.messageReceived -= OnLog;
        _Loaded = false;
        _LastErrorTime = 0;
        _LastError = null;
        _ErrorCount = 0;
        _MainThread = 0;
        _LogHistory.Clear();
    }
}

/*
 * When the component is created, it checks a first-load flag shared through CommonData and, if
 * still set, starts tracking on the sink found on the host's device.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.GameData;
using Quillrun.Services.Analytics;

namespace Quillrun.Game.Services;

/// <summary>Starts the analytics service once per run, however many scenes carry this component.</summary>
public sealed class AnalyticsManager : Behaviour
{
    public string _iosApiKey = "";
    public string _androidApiKey = "";

    protected override void OnCreate()
    {
        if (!CommonData.FirstLoad)
            return;
        // Cleared before the sink is looked up, so a host without one logs the warning once and
        // later components return early instead of trying again.
        CommonData.FirstLoad = false;
        var sink = Host.Device.Get<AnalyticsSink>();
        if (sink is null)
        {
            Log.Warning("[Analytics] no analytics service on this host");
            return;
        }
        sink.LogLevel = AnalyticsLogLevel.Verbose;
        sink.StartTracking(_iosApiKey, _androidApiKey);
    }

    private static void Assert(bool condition, string message, object? context)
    {
        if (!condition)
            Log.Error(context is null ? message : $"{message} ({context})");
    }

    private static void AssertNotNull(object? value, string message, object? context)
    {
    }
}

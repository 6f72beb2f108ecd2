using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Starts the analytics client once per launch of the app and reports "game start".</summary>
public sealed class AnalyticsCallSingleton : DontDestroySingleton<AnalyticsCallSingleton>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        // Copies made by later scene loads remove themselves and report nothing.
        if (Instance != this) return;
        Analytics.Initialize();
        Analytics.Design("game start");
    }
}

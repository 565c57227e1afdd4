using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// <c>--auto-confirm-after &lt;seconds&gt;</c>: presses the confirm button of the launcher's alert once it
/// has been shown for that long, as a patient user would. Lets unattended runs and tests go through the
/// alert's retry paths. Runs on the main thread as a component that outlives scene switches.
/// </summary>
internal sealed class AlertAutoConfirm : Corvane.Engine.Component
{
    private double _shownSince = -1;

    /// <summary>The wait before pressing, in seconds of real time.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>Adds the presser when the command line asks for it.</summary>
    public static void Install(GameEngine engine, HostSettings options)
    {
        if (options.AutoConfirmSeconds is not { } seconds) return;
        var holder = engine.CreateObject("AlertAutoConfirm");
        holder.SurvivesSceneSwitch = true;
        holder.AddComponent<AlertAutoConfirm>().DelaySeconds = seconds;
    }

    protected override void Update()
    {
        var launcher = Engine.Find("GamePreUpdate")?.GetComponent<GamePreUpdate.GamePreUpdate>();
        var shown = launcher?.m_alertPanel is { } panel && panel.Owner.ActiveInHierarchy;
        if (!shown)
        {
            _shownSince = -1;
            return;
        }
        if (_shownSince < 0) _shownSince = Engine.RealTime;
        if (Engine.RealTime - _shownSince < DelaySeconds || launcher!.m_btnConfirm is not { } confirm) return;
        _shownSince = -1;
        Console.WriteLine("corvane-host: pressing the alert's confirm button");
        Engine.TraceEvent("autoconfirm");
        confirm.Click();
    }
}

using System.Globalization;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// <c>--auto-confirm-after &lt;seconds&gt;</c>: presses the confirm button of the launcher's alert once it
/// has been shown for that long, as a patient user would. Lets unattended runs and tests go through the
/// alert's retry paths. Runs on the main thread as a component that outlives scene switches.
/// </summary>
internal sealed class AlertAutoConfirm : Corvane.Engine.Component
{
    public const string Option = "--auto-confirm-after";

    private double _shownSince = -1;

    /// <summary>The wait before pressing, in seconds of real time.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>Adds the presser when the command line asks for it; a bad value ends the run with a usage error.</summary>
    public static void Install(GameEngine engine, HostOptions options)
    {
        var at = options.Extra.IndexOf(Option);
        if (at < 0) return;
        var text = at + 1 < options.Extra.Count ? options.Extra[at + 1] : "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
        {
            Console.Error.WriteLine($"corvane-host: {Option} takes a number of seconds from 0 up, not \"{text}\"");
            Environment.Exit(HostCommand.ExitUsage);
        }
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

using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>The parts of the launcher's alert that the launcher component refers to.</summary>
internal sealed record LauncherAlert(Image Panel, TextLabel Message, TextLabel Detail, Button Confirm, Button Cancel);

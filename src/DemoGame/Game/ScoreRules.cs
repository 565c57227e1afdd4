using Corvane.DemoGame.Core;

namespace Corvane.DemoGame;

/// <summary>The points of a catch. Prepared for hot-fixing: a loaded fix may take the method's place.</summary>
internal static class ScoreRules
{
    public const int PointsHotFixKey = 7;

    [HotFix(PointsHotFixKey)]
    public static int PointsFor(int streak)
    {
        if (HotFixManager.HasHotFix(PointsHotFixKey))
        {
            var fix = HotFixManager.InvokeHotFix(PointsHotFixKey, new object[] { streak });
            if (fix is { type: HotFixResultType.returnOp, result: int points }) return points;
        }
        return 1 + streak / 5;
    }

    /// <summary>The fixes this release of the game knows how to apply.</summary>
    public static HotFixResult Apply(int keyIndex, object[] args)
    {
        var r = HotFixResult.getSharedResult();
        if (keyIndex == PointsHotFixKey && args is [int streak])
        {
            // The season's event: every catch counts double.
            r.type = HotFixResultType.returnOp;
            r.result = 2 * (1 + streak / 5);
        }
        return r;
    }

    public static void Install(StarField field) => field.PointsForStreak = PointsFor;
}

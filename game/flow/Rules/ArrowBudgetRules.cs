using Quiver.Engine;
using Quiver.Game.Meta;

namespace Quiver.Game.Flow;

/// <summary>
/// The arrow budget of an ordinary or helicopter mission: each release spends one, and a draw
/// begun with none left while the mission is in play fails it. The last arrow's flight can
/// still win: only the next draw decides.
/// </summary>
internal static class ArrowBudgetRules
{
    public const string NoArrowsText = "NO ARROWS LEFT!";

    /// <summary>One arrow spent; the moment the budget runs out is reported with the budget.</summary>
    public static void Spend(SharedInt? remaining, int budget)
    {
        if (remaining is null) return;
        remaining.Subtract(1);
        if (remaining.Value != 0) return;
        int mission = ChapterManager.Instance?.CurrentLevelID ?? 0;
        DesignEvents.SendNoArrow(mission, budget);
    }

    public static void CheckDraw(bool drawing, SharedInt? remaining, SharedBool? isPlaying)
    {
        // the archer refuses a draw at zero or below, so the mission must end there too
        if (!drawing || remaining is null || remaining.Value > 0 || isPlaying is not { Value: true }) return;
        DeadPanel.Instance?.Show(NoArrowsText);
    }
}

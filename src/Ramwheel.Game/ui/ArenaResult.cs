/*
 * Shows the arena ranking from the car reports that GameManager supplies. Enabling the component
 * rebuilds one inactive row per car, fixes the player's final rank, reports it to ScreenStats and
 * starts the routine that reveals the panel a second later. From then on each update re-sorts a
 * private copy of the reports and writes it into the rows by position, so the table follows counts
 * that still change, while reportedRank keeps its value from opening. ContinueAction only raises a
 * flag on UIManager.
 */
using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The results of an arena round: every car ranked by knock-outs (an earlier count first among
/// equals), the player's row highlighted; the body appears one second after the panel.
/// </summary>
public sealed class ArenaResult : Component
{
    private static readonly Color PlayerColor = new(1f, 0.9019608f, 0.015686275f, 1f);

    public SceneObject pannelObj = null!;

    public SceneObject scrollContent = null!;

    public SceneObject killerObj = null!;

    public SceneObject continueBtn = null!;

    /// <summary>
    /// Refilled on each update and kept between them, so re-sorting neither allocates a new list
    /// nor reorders the one GameManager returned.
    /// </summary>
    private readonly List<CarInfoItem> sorted = new(16);

    /// <summary>
    /// Held as one delegate because the sort runs on each update.
    /// </summary>
    private static readonly Comparison<CarInfoItem> Compare = CompareByKilled;

    /// <summary>The rank reported when the panel opened.</summary>
    public int reportedRank { get; private set; }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        var killer = gm.GetKillerName();
        ResultUI.SetText(killerObj, string.IsNullOrEmpty(killer) ? "" : "Killed by " + killer);

        var children = scrollContent.Children;
        // Walks backwards so that a child leaving the list on destruction cannot shift the ones
        // still to visit.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }

        var list = gm.GetReportInfo();
        // Sorted before the loop because the index there becomes the rank: a player at index 2 is
        // reported as rank 3. The rank stays 1 if no entry is the player.
        list.Sort(Compare);
        var rank = 1;
        var template = Scene.Resources.LoadTemplate("Prefab/UI/Item/ReportItem");
        for (var i = 0; i < list.Count; i++)
        {
            if (template != null)
            {
                // Rows start inactive and blank; OnUpdate activates each one as it fills it.
                var row = Scene.Instantiate(template, scrollContent, active: false);
                row.Name = "Item" + i.ToString(CultureInfo.InvariantCulture);
            }

            if (list[i].isPlayer)
            {
                rank = i + 1;
            }
        }

        pannelObj.SetActive(false);
        StartRoutine(DelayVisiblePannel(), nameof(DelayVisiblePannel));
        reportedRank = rank;
        ScreenStats.Of(this)?.EndGame(2, rank);
    }

    protected override void OnUpdate()
    {
        sorted.Clear();
        sorted.AddRange(GameManager.Instance.GetReportInfo());
        sorted.Sort(Compare);
        var n = sorted.Count;
        var grid = scrollContent.GetComponent<GridLayoutGroup>()!;
        // The content is as tall as all its rows together, so its height follows the number of
        // cars.
        scrollContent.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, n * grid.CellSize.Y);
        grid.ConstraintCount = n;
        var children = scrollContent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i];
            // Rows beyond the ranking are hidden, not destroyed: with 5 rows and 3 cars, rows 3
            // and 4 go inactive.
            if (i >= n)
            {
                if (row.ActiveSelf)
                {
                    row.SetActive(false);
                }

                continue;
            }

            if (!row.ActiveSelf)
            {
                row.SetActive(true);
            }

            row.GetComponent<ReportItem>()?.Show(sorted[i], i + 1, PlayerColor);
        }

        continueBtn.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 69);
    }

    public void ContinueAction() => UIManager.Instance.hasContinue = true;

    /// <summary>More knock-outs first; among equal counts, the count reached earlier first.</summary>
    public static int CompareByKilled(CarInfoItem carInfo1, CarInfoItem carInfo2)
    {
        ArgumentNullException.ThrowIfNull(carInfo1);
        ArgumentNullException.ThrowIfNull(carInfo2);
        if (carInfo1.killed != carInfo2.killed)
        {
            // The operands are swapped to sort downwards: for counts 3 and 1, 1.CompareTo(3) is
            // negative, which puts the 3 first.
            return carInfo2.killed.CompareTo(carInfo1.killed);
        }

        return Math.Sign(carInfo1.lastUpdateKillTime.CompareTo(carInfo2.lastUpdateKillTime));
    }

    private IEnumerator<Wait> DelayVisiblePannel()
    {
        yield return Wait.Seconds(1);
        pannelObj.SetActive(true);
    }
}

/*
 * Fills the normal round's result screen once per enabling, from values read off GameManager, and
 * reports the rank to ScreenStats. The knocked-out cars become rows in a scroll area, and the
 * score box is sized by whether there are any. Leaving goes through ContinueAction, which raises a
 * flag on UIManager and is reached from the button or from KeyShortcuts.
 */
using System.Globalization;
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The results of a normal round: rank, knock-outs, who knocked the player out and the cars the player knocked out.</summary>
public sealed class ResultUI : Component
{
    public SceneObject continueBtn = null!;

    public SceneObject rankText = null!;

    public SceneObject killText = null!;

    public SceneObject killerText = null!;

    public SceneObject scorePannel = null!;

    public SceneObject scrollContent = null!;

    public Template? killItemPrefab;

    /// <summary>
    /// Attached at start and not in OnEnable, so showing the panel again does not add a second
    /// listener.
    /// </summary>
    protected override void OnStart() => continueBtn.GetComponent<Button>()?.OnClick.AddListener(ContinueAction);

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        var rank = gm.GetRank();
        ScreenStats.Of(this)?.EndGame(1, rank);
        SetText(rankText, rank.ToString(CultureInfo.InvariantCulture));
        SetText(killText, gm.GetKillNum().ToString(CultureInfo.InvariantCulture));
        var killer = gm.GetKillerName();
        SetText(killerText, string.IsNullOrEmpty(killer) ? "" : StrUtil.GetText("UI_KILLEDBY") + " " + killer);

        var children = scrollContent.Children;
        // Removes the rows of an earlier showing, last first, so that removals cannot shift the
        // children still to visit.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }

        var list = gm.GetKillCarInfo();
        var n = list.Count;
        var grid = scrollContent.GetComponent<GridLayoutGroup>()!;
        // Height is rows times cell height: 3 cars in cells 40 high would give 120. It is set
        // before the early returns, so an empty list also resets the size.
        scrollContent.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, n * grid.CellSize.Y);
        grid.ConstraintCount = n;
        var box = scorePannel.GetComponent<RectTransform>()!;
        // Without knock-outs the box shrinks from 500 to 320 high and no rows are made.
        if (n == 0)
        {
            box.SizeDelta = new Vector2(500, 320);
            return;
        }

        box.SizeDelta = new Vector2(500, 500);
        if (killItemPrefab == null)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var row = Scene.Instantiate(killItemPrefab, scrollContent);
            if (row.FindChild("Country")?.GetComponent<Image>() is { } flag)
            {
                flag.Sprite = Scene.Resources.LoadSprite("UI/Guoqi/" + list[i].Country.ToString(CultureInfo.InvariantCulture));
            }

            SetText(row.FindChild("Name"), list[i].Name);
        }
    }

    public void ContinueAction() => UIManager.Instance.hasContinue = true;

    /// <summary>
    /// Does nothing when the object or its Text is missing, so a row without a "Name" child is
    /// tolerated; ArenaResult uses it too.
    /// </summary>
    internal static void SetText(SceneObject? obj, string value)
    {
        var text = obj?.GetComponent<Text>();
        if (text != null)
        {
            text.Value = value;
        }
    }
}

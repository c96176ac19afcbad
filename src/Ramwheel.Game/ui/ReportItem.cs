/*
 * Fills one ranking row from a car's report. ArenaResult calls Show on each update, and the same
 * row may receive a different car whenever the order changes. The shown fields remember what was
 * last written, and each part of the row is compared with them on its own, so a new knock-out
 * count rewrites one label and leaves the flag sprite unloaded.
 */
using System.Globalization;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// One row of the arena ranking, with the children "Country", "Name", "Rank", "Killed" and "Bg".
/// Rewrites a child only when what it shows changes, so a ranking redrawn every frame costs nothing.
/// </summary>
public sealed class ReportItem : Component
{
    /// <summary>
    /// The starting values are ones a first call should not match, so that call fills the whole
    /// row.
    /// </summary>
    private CarInfoItem? shownInfo;
    private int shownCountry = int.MinValue;
    private string? shownName;
    private int shownRank = -1;
    private int shownKilled = -1;
    private int shownPlayer = -1;

    public void Show(CarInfoItem info, int rank, Color playerColor)
    {
        ArgumentNullException.ThrowIfNull(info);
        var name = Owner.FindChild("Name")?.GetComponent<Text>();
        var rankText = Owner.FindChild("Rank")?.GetComponent<Text>();
        var killed = Owner.FindChild("Killed")?.GetComponent<Text>();
        if (!ReferenceEquals(info, shownInfo) || info.Country != shownCountry)
        {
            shownInfo = info;
            shownCountry = info.Country;
            if (Owner.FindChild("Country")?.GetComponent<Image>() is { } flag)
            {
                flag.Sprite = Scene.Resources.LoadSprite("UI/Guoqi/" + info.Country.ToString(CultureInfo.InvariantCulture));
            }
        }

        // The value is remembered only when the label exists, so a missing label is tried again on
        // the next call.
        if (!string.Equals(info.Name, shownName, StringComparison.Ordinal) && name != null)
        {
            shownName = info.Name;
            name.Value = info.Name;
        }

        if (rank != shownRank && rankText != null)
        {
            shownRank = rank;
            rankText.Value = rank.ToString(CultureInfo.InvariantCulture);
        }

        if (info.killed != shownKilled && killed != null)
        {
            shownKilled = info.killed;
            killed.Value = info.killed.ToString(CultureInfo.InvariantCulture);
        }

        // Held as a number to allow a third state: -1 means not yet coloured, so even a first car
        // that is not the player gets its white text and hidden background.
        var player = info.isPlayer ? 1 : 0;
        if (player != shownPlayer)
        {
            shownPlayer = player;
            var color = info.isPlayer ? playerColor : Color.White;
            SetColor(name, color);
            SetColor(rankText, color);
            SetColor(killed, color);
            Owner.FindChild("Bg")?.SetActive(info.isPlayer);
        }
    }

    /// <summary>
    /// Accepts null because the row may lack any of the three labels.
    /// </summary>
    private static void SetColor(Text? text, Color color)
    {
        if (text != null)
        {
            text.Color = color;
        }
    }
}

using System.Text;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The game's keyboard shortcuts. The host hands it every typed character; the backquote opens and
/// closes the log window. A character typed into a text field is left to the field.
/// </summary>
public static class HotKeys
{
    public static readonly Rune LogKey = new('`');

    /// <summary>True when the character was a shortcut and has been handled.</summary>
    public static bool OnCharacter(Scene scene, Rune character)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Input is UISystem { HasKeyboardFocus: true })
        {
            return false;
        }

        if (character == LogKey && LogConsoleUI.Instance is { } console)
        {
            console.Toggle();
            return true;
        }

        return false;
    }
}

using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The parts of the interface that live for the whole run beside the managed panels: the test
/// panel, the log window, the keyboard shortcuts, the frame-rate request and the
/// round sounds.
/// </summary>
public static class InterfaceScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SoundManager.Attach(scene.Preferences);
        scene.Instantiate(PanelTemplates.Debug);
        scene.Instantiate(PanelTemplates.LogConsole);
        var helpers = scene.CreateObject("InterfaceHelpers");
        helpers.AddComponent<FrameController>();
        helpers.AddComponent<RoundSounds>();
        helpers.AddComponent<KeyShortcuts>();
    }
}

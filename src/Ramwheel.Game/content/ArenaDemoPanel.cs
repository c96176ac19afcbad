using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The demo panel's script: the play button counts its presses and pops the player's car; the name field renames its card.</summary>
public sealed class ArenaDemoPanel : Component
{
    public Button? playButton;
    public InputField? nameInput;
    public Text? status;
    public Engine.Rendering.TextLabel3D? nameCard;
    public Engine.Rendering.ParticleEmitter? burst;
    public int presses;
    public string lastEditedName = "";

    protected override void OnStart()
    {
        playButton?.OnClick.AddListener(Play);
        nameInput?.OnEndEdit.AddListener(Rename);
    }

    private void Play()
    {
        presses++;
        if (status != null)
        {
            status.Value = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
        }

        burst?.Play();
    }

    private void Rename(string name)
    {
        lastEditedName = name;
        if (nameCard != null && nameInput != null)
        {
            nameCard.Text = nameInput.Text;
        }
    }
}

using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The settings popup: the vibration switch, the sound volume and mute switch, and a leaderboard
/// button hidden whenever the popup opens. A tap on the dimmed background closes it.
/// </summary>
public sealed class SettingUI : Component, IPointerDownHandler
{
    public SceneObject shakeGameObject = null!;

    public Sprite[] shakeImages = [];

    public SceneObject leaderboardGameObject = null!;

    /// <summary>The mute switch; it shows its state with the same two pictures as the vibration switch.</summary>
    public SceneObject? muteGameObject;

    /// <summary>The volume read-out between the two volume buttons.</summary>
    public SceneObject? volumeText;

    protected override void OnEnable()
    {
        UpdateShakeImage();
        UpdateSoundControls();
        leaderboardGameObject.SetActive(false);
    }

    /// <summary>Closes the popup when the background itself is pressed; presses on its buttons and card stay with them.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The element under the pointer: the press is raised before the UI records it as the raw press.
        if (ReferenceEquals(eventData.PointerEnter, Owner))
        {
            Owner.Destroy();
        }
    }

    public void ChangeShakeAction()
    {
        SaveManager.Instance.SaveShake(!SaveManager.Instance.disableShake);
        UpdateShakeImage();
    }

    public void LeaderboardAction() => Log.Info("Leaderboard: no game centre account on this device");

    public void ChangeMuteAction()
    {
        SoundManager.SetMuted(!SoundManager.muted);
        UpdateSoundControls();
    }

    public void VolumeUpAction() => StepVolume(10);

    public void VolumeDownAction() => StepVolume(-10);

    private void StepVolume(int step)
    {
        SoundManager.SetVolume(SoundManager.volume + step);
        UpdateSoundControls();
    }

    private void UpdateShakeImage()
    {
        if (shakeImages.Length < 2 || shakeGameObject.GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.Sprite = SaveManager.Instance.disableShake ? shakeImages[0] : shakeImages[1];
    }

    private void UpdateSoundControls()
    {
        // The switch reads "sound on": on while not muted.
        if (muteGameObject?.GetComponent<Image>() is { } mute && shakeImages.Length >= 2)
        {
            mute.Sprite = SoundManager.muted ? shakeImages[0] : shakeImages[1];
        }

        ResultUI.SetText(volumeText, SoundManager.volume.ToString(CultureInfo.InvariantCulture) + "%");
    }
}

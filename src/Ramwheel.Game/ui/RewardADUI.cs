using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The arena-mode offer: watch a rewarded video for a second life, or decline and play with one.
/// The watch button takes clicks only while a video is loaded.
/// </summary>
public sealed class RewardADUI : Component
{
    public SceneObject watchBtn = null!;

    private bool waitingReward;

    private bool? shownLoaded;

    /// <summary>True from the request for the video until its result has been taken.</summary>
    public bool isWaitingReward => waitingReward;

    protected override void OnUpdate()
    {
        var ads = AdsManager.Instance;
        var loaded = ads != null && ads.IsRewardVideoLoaded();
        if (loaded != shownLoaded)
        {
            shownLoaded = loaded;
            if (watchBtn.GetComponent<Image>() is { } image)
            {
                image.Sprite = Scene.Resources.LoadSprite(loaded ? UISprites.YesButton : UISprites.YesButtonDisabled);
            }

            if (watchBtn.GetComponent<Button>() is { } button)
            {
                button.Interactable = loaded;
            }
        }

        if (!waitingReward || ads == null)
        {
            return;
        }

        switch (ads.GetRewardResult())
        {
            case 1:
                waitingReward = false;
                BeginGame(2);
                break;
            case 2:
                waitingReward = false;
                BeginGame(1);
                break;
        }
    }

    public void YesAction()
    {
        ScreenStats.Of(this)?.AdVideo(1);
        AdsManager.Instance?.ShowRewardVideo();
        waitingReward = true;
    }

    public void NoAction() => BeginGame(1);

    public void BeginGame(int life)
    {
        ScreenStats.Of(this)?.BeginGame(2);
        var gm = GameManager.Instance;
        gm.SetPlayerLeftLife(life);
        gm.leftTime = GameConfig.arenaTime;
        UIManager.Instance.hasRewardAD = true;
    }
}

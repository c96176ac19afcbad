/*
 * Pairs each label with a fixed text key in OnStart and writes whatever StrUtil.GetText returns
 * for that key, with Fill passing over unassigned labels.
 */
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Fills the screens' fixed labels with their texts from the language table when it starts. Every label is optional.</summary>
public sealed class LanguageManager : Component
{
    /// <summary>
    /// Labels must be assigned before OnStart runs; one assigned afterwards keeps its own text,
    /// because nothing else here fills it.
    /// </summary>
    public ITextLabel? text_Waiting_Play;
    public ITextLabel? text_Waiting_Color;
    public ITextLabel? text_Waiting_Ranking;
    public ITextLabel? text_Waiting_EnterText;
    public ITextLabel? text_Readying_Ready;
    public ITextLabel? text_Readying_Move;
    public ITextLabel? text_Result_Rank;
    public ITextLabel? text_Result_Kill;
    public ITextLabel? text_Result_Continue;
    public ITextLabel? text_Setting_Ranking;

    protected override void OnStart()
    {
        Fill(text_Waiting_Play, "UI_PLAY");
        Fill(text_Waiting_Color, "UI_COLOR");
        Fill(text_Waiting_Ranking, "UI_RANKING");
        Fill(text_Waiting_EnterText, "UI_NAME_TEXT");
        Fill(text_Readying_Ready, "UI_READY");
        Fill(text_Readying_Move, "UI_DRAG_TO_MOVE");
        Fill(text_Result_Rank, "UI_RANK");
        Fill(text_Result_Kill, "UI_KILL");
        Fill(text_Result_Continue, "UI_CONTINUE");
        Fill(text_Setting_Ranking, "UI_RANK");
    }

    private static void Fill(ITextLabel? label, string key)
    {
        // A null label skips the lookup as well, so its key is not requested on its behalf.
        if (label != null)
        {
            label.Text = StrUtil.GetText(key);
        }
    }
}

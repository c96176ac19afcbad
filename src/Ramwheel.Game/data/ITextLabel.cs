namespace Ramwheel.Game;

/// <summary>A text label on a screen whose text the game sets, such as a button caption.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}

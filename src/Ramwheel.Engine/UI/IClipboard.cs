namespace Ramwheel.Engine.UI;

/// <summary>The system clipboard, as the host offers it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

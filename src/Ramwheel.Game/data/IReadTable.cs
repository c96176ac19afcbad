namespace Ramwheel.Game;

/// <summary>A data class that fills itself from the table of the given name.</summary>
public interface IReadTable
{
    void ReadForm(string formName);
}

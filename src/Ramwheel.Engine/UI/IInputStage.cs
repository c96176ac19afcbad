namespace Ramwheel.Engine.UI;

/// <summary>The frame loop's input stage: delivers the pointer and keyboard events gathered since the last frame.</summary>
public interface IInputStage
{
    /// <summary>Called once per frame on the main thread, after the physics steps and before the start steps.</summary>
    void DispatchInput();
}

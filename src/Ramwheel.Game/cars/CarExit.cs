using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The falling probe under a car: when its trigger stops touching the platform, the car has left it.</summary>
public sealed class CarExit : Component
{
    public SceneObject? carObject;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Map") && carObject != null && !carObject.IsDestroyed)
        {
            carObject.GetComponent<Car>()?.CarWillExit();
        }
    }
}

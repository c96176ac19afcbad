using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>Building the arena of the next round.</summary>
public sealed partial class GameManager
{
    private readonly List<CarInfoItem> usedInfo = [];
    private readonly List<SceneObject> markers = [];

    private void CreateScene()
    {
        if (scene != null)
        {
            // Switched off at once so its navigation mesh and sources leave before the new arena builds its own.
            scene.SetActive(false);
            scene.Destroy();
        }

        var i = SaveManager.Instance.scenesIndex;
        if (i >= levelScenes.Length || i < 0)
        {
            i = 0;
        }

        scene = Scene.Instantiate(levelScenes[i]);
        scene.Transform.LocalPosition = Vector3.Zero;
        var aiCars = scene.FindChild("AiCars");
        carsController = scene.AddComponent<CarsController>();
        usedInfo.Clear();
        markers.Clear();
        if (aiCars != null && aiCarPrefab != null)
        {
            var count = aiCars.Children.Count;
            if (count > CarInfoItem.Count)
            {
                Log.Warning($"Arena {levelScenes[i].Name} has {count} spawn markers but the car catalogue only {CarInfoItem.Count} rows; rows are reused");
            }

            for (var k = 0; k < count; k++)
            {
                var marker = aiCars.Children[k];
                var car = Scene.Instantiate(aiCarPrefab, aiCars, active: false);
                car.Transform.LocalPosition = marker.Transform.LocalPosition;
                var ai = car.GetComponent<AICar>()!;
                ai.carsController = carsController;
                ai.carInfoItem = GetCarInfo(usedInfo);
                carsController.cars.Add(car);
                markers.Add(marker);
            }
        }

        foreach (var marker in markers)
        {
            marker.SetActive(false);
            marker.Destroy();
        }

        var playerTemp = scene.FindChild("PlayerTemp");
        if (playerCarPrefab != null)
        {
            var player = Scene.Instantiate(playerCarPrefab, scene, active: false);
            player.GetComponent<PlayerCar>()!.carsController = carsController;
            player.Transform.LocalPosition = playerTemp?.Transform.LocalPosition ?? Vector3.Zero;
            player.SetActive(true);
            carsController.cars.Add(player);
            carsController.playerCar = player;
        }

        if (playerTemp != null)
        {
            playerTemp.SetActive(false);
            playerTemp.Destroy();
        }

        carsController.mapBox = scene.FindChild("Map")!;
    }

    /// <summary>
    /// A random catalogue row not yet in <paramref name="usedInfo"/>, appended to it, its kill count reset.
    /// Once every row is in use (an arena with more markers than the catalogue has rows) rows are handed
    /// out again rather than searched for without end.
    /// </summary>
    private CarInfoItem GetCarInfo(List<CarInfoItem> usedInfo)
    {
        var rows = CarInfoItem.items;
        if (rows == null || rows.Length == 0)
        {
            var stand = new CarInfoItem { Name = "Car", Country = 1 };
            usedInfo.Add(stand);
            return stand;
        }

        var reuse = usedInfo.Count >= rows.Length;
        while (true)
        {
            var row = rows[Scene.Random.Range(0, rows.Length)];
            row.killed = 0;
            if (reuse || !usedInfo.Contains(row))
            {
                usedInfo.Add(row);
                return row;
            }
        }
    }
}

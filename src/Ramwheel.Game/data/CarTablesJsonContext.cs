using System.Text.Json.Serialization;

namespace Ramwheel.Game;

/// <summary>The JSON readers of the car tables, generated at build time: public fields by name, case-sensitive, unknown keys ignored.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CarInfoItem.Wrapper<CarInfoItem>))]
[JsonSerializable(typeof(CarLevelItem.Wrapper<CarLevelItem>))]
internal sealed partial class CarTablesJsonContext : JsonSerializerContext
{
}

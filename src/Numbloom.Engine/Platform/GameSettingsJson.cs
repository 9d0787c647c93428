using System.Text.Json.Serialization;

namespace Numbloom.Engine;

/// <summary>
/// The settings' JSON contract, made at compile time: the settings are read before the window shows, and reading
/// them by reflection cost a tenth of a second there.
/// </summary>
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;

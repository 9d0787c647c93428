using System.Text.Json.Serialization;

namespace Numbloom.Engine;

/// <summary>The settings' JSON contract for writing a settings file, made at compile time rather than by reflection.</summary>
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;

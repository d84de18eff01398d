using System.Text.Json.Serialization;

namespace Pachora.Game.Session;

/// <summary>The game records' JSON, written without reflection.</summary>
[JsonSerializable(typeof(GameRecord))]
[JsonSourceGenerationOptions(WriteIndented = false)]
public sealed partial class GameRecordContext : JsonSerializerContext;

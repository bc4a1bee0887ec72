using System.Text.Json.Serialization;

namespace Tinderblade.Game;

/// <summary>
/// The JSON records' readers and writers, made when the game is compiled instead of worked out
/// through reflection (and compiled) the first time a record is read or written: the run record
/// is read at every level's start.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RunRecord))]
internal sealed partial class RecordJson : JsonSerializerContext;

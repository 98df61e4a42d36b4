using System.Text.Json.Serialization;

namespace CinderMarrow.Contracts;

/// <summary>
/// The serialisation code of every message, made when the contract is compiled: nothing is looked up by
/// reflection at run time, so a trimmed build reads and writes them just the same.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.Strict,
    Converters = [typeof(UtcTimeConverter)])]
[JsonSerializable(typeof(NameBody))]
[JsonSerializable(typeof(NewAccountBody))]
[JsonSerializable(typeof(CodeBody))]
[JsonSerializable(typeof(SaveBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(StepsBody))]
[JsonSerializable(typeof(DailyScoreBody))]
[JsonSerializable(typeof(EmptyBody))]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(AccountReply))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(JoinCodeReply))]
[JsonSerializable(typeof(SaveReply))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(SpanStandingReply))]
[JsonSerializable(typeof(EntryReply))]
[JsonSerializable(typeof(BoardReply))]
[JsonSerializable(typeof(DailyScoreReply))]
[JsonSerializable(typeof(DailyBoardReply))]
[JsonSerializable(typeof(GhostReply))]
[JsonSerializable(typeof(AchievementReply))]
[JsonSerializable(typeof(List<AchievementReply>))]
[JsonSerializable(typeof(DeviceReply))]
[JsonSerializable(typeof(List<DeviceReply>))]
[JsonSerializable(typeof(SaveVersionReply))]
[JsonSerializable(typeof(List<SaveVersionReply>))]
[JsonSerializable(typeof(AdvertCreative))]
[JsonSerializable(typeof(RemoteSettingRange))]
// The remote settings' answer: each key with its whole number.
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class ContractJsonContext : JsonSerializerContext;

/*
 * Sends contract messages through JSON and back with ContractJson.Options and pins the wire
 * format: member names, times, refused input and filled routes. Samples holds one value per
 * message type; MessageNames turns them into test cases, the round-trip test finds its sample
 * again by type name, and CollectionReplies borrows some for its lists. Another test compares the
 * sample types with the records the contract assembly exports, so a new record without a sample
 * fails there. The tests share only these static values and can run in any order.
 */
using System.Text.Json;
using CinderMarrow.Contracts;

namespace CinderMarrow.Server.Tests;

/// <summary>Every message the game and its server exchange, through the options both sides use.</summary>
public class ContractTests
{
    /// <summary>
    /// Must stay above Samples: static fields are initialised in textual order, so below it the
    /// samples would hold the default time and IsEmpty would report them. The 123 ms show whether
    /// fractions of a second survive.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 12, 24, 1, 46, 31, 123, TimeSpan.Zero);

    // Every member holds a value other than its default, so a member lost on the way shows.
    private static readonly object[] Samples =
    [
        new NameBody("Ember Fox 4821"),
        new NewAccountBody("Ember Fox 4821", "Desk at home"),
        new CodeBody("ABCD-2345", "Desk at home"),
        new SaveBody("Saved at: 24.12.2026", "0;1;2;3", 1234),
        new ScoreBody(9_000_000_000, 61_500),
        new StepsBody(3),
        new EmptyBody(),
        new ErrorReply("unknown token"),
        new AccountReply("p-1", "Ember Fox 4821", "tok_en"),
        new PlayerReply("p-1", "Ember Fox 4821"),
        new JoinCodeReply("ABCD-2345", At),
        new SaveReply("slot.1", "Saved at: 24.12.2026", At, 5_000, true),
        new ScoreReply(120, 2, [new SpanStandingReply("daily", 120, 1)]),
        new SpanStandingReply("weekly", 110, 4),
        new EntryReply(1, "p-1", "Ember Fox 4821", 120),
        new BoardReply("highscore", "weekly", [new EntryReply(1, "p-1", "Ember", 120), new EntryReply(2, "p-2", "Ash", 90)], new EntryReply(7, "p-3", "Me", 3),
            [new EntryReply(6, "p-4", "Oak", 4), new EntryReply(7, "p-3", "Me", 3)]),
        new DeviceReply("d-1", "Desk at home", At, At.AddDays(1), true),
        new SaveVersionReply(3, "Saved at: 24.12.2026", At, "d-1", "Desk at home", true, true, "0*1*2*"),
        new AchievementReply("ten-runs", "Ten runs", "Play ten runs.", true, 10, 10, true, At),
        new AdvertCreative("rewarded-p-0", AdvertCreative.Rewarded, "unit-1", true, "Title", "Body", "#FF4FD8", 10),
        new RemoteSettingRange("xSpeed", 3, 1, 30),
        new DailyScoreBody(340, "Q01HMR4AAAA="),
        new DailyScoreReply("2026-12-25", 340, 12, 340),
        new DailyBoardReply("2026-12-25", [new EntryReply(1, "p-1", "Ember", 400)], new EntryReply(12, "p-3", "Me", 340), 340),
        new GhostReply("2026-12-25", "p-1", "Ember", 400, 1, "Q01HMR4AAAA="),
    ];

    /// <summary>
    /// Yields type names rather than the samples themselves, so a test case is a plain string that
    /// names the message which failed.
    /// </summary>
    public static TheoryData<string> MessageNames() => new(Samples.Select(s => s.GetType().Name));

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void A_message_comes_back_as_it_was_sent(string name)
    {
        // Single also fails when two samples share a type, so add a member to the existing sample
        // instead of a second one.
        var sent = Samples.Single(s => s.GetType().Name == name);
        var type = sent.GetType();

        var json = JsonSerializer.Serialize(sent, type, ContractJson.Options);
        var received = JsonSerializer.Deserialize(json, type, ContractJson.Options)!;

        // Compares JSON texts, because record equality compares list members by reference and
        // would fail for a BoardReply that came back intact. A member missing from both texts
        // would pass here; the loop below catches it, as it would come back with its default.
        Assert.Equal(json, JsonSerializer.Serialize(received, type, ContractJson.Options));
        foreach (var property in type.GetProperties())
            Assert.False(IsEmpty(property.GetValue(received)), $"{name}.{property.Name} came back empty");
    }

    /// <summary>
    /// Boxed values are compared with a new instance of their own type: 0, false and a default
    /// DateTimeOffset count as empty, 120 and true do not. Strings and lists are empty at length
    /// zero.
    /// </summary>
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        string text => text.Length == 0,
        System.Collections.ICollection list => list.Count == 0,
        _ when value.GetType().IsValueType => value.Equals(Activator.CreateInstance(value.GetType())),
        _ => false,
    };

    // The replies that are collections: lists of records, and the remote settings' map of keys to numbers.
    public static TheoryData<object> CollectionReplies() => new(
        new List<AchievementReply> { (AchievementReply)Samples.Single(s => s is AchievementReply) },
        new List<DeviceReply> { (DeviceReply)Samples.Single(s => s is DeviceReply), new("d-2", "Laptop", At, At, false) },
        new List<SaveVersionReply> { (SaveVersionReply)Samples.Single(s => s is SaveVersionReply) },
        new Dictionary<string, int> { ["LifeTimerInSeconds"] = 320, ["xSpeed"] = -3 });

    [Theory]
    [MemberData(nameof(CollectionReplies))]
    public void A_collection_reply_comes_back_as_it_was_sent(object sent)
    {
        // The runtime type, such as List<DeviceReply>, is passed because the parameter is only
        // known as object; that exact closed type must be known to the options.
        var json = JsonSerializer.Serialize(sent, sent.GetType(), ContractJson.Options);
        var received = (System.Collections.IEnumerable)JsonSerializer.Deserialize(json, sent.GetType(), ContractJson.Options)!;

        // Compares element by element, which works because these records and the dictionary's
        // key-value pairs have value equality. A key rewritten to "lifeTimerInSeconds" would fail
        // here, so map keys must travel unchanged while member names become camel case.
        Assert.Equal(((System.Collections.IEnumerable)sent).Cast<object>(), received.Cast<object>());
    }

    [Fact]
    public void A_type_that_is_not_a_message_is_refused_instead_of_read_by_reflection()
    {
        // Default serializer options can write a Uri, so the exception shows that these options
        // have no fallback for types they do not list.
        Assert.Throws<NotSupportedException>(() => JsonSerializer.Serialize(new Uri("http://x/"), ContractJson.Options));
    }

    [Fact]
    public void Every_public_record_of_the_contract_has_a_sample()
    {
        // C# gives record classes a <Clone>$ method, which tells them from other exported types.
        // Record structs have none and would not be counted.
        var records = typeof(ContractJson).Assembly.GetExportedTypes()
            .Where(t => t.GetMethod("<Clone>$") != null)
            .Select(t => t.Name);
        // Both sides are sorted, so the order of Samples is free, but a missing, surplus or
        // duplicate sample makes the sequences differ.
        Assert.Equal(records.Order(), Samples.Select(s => s.GetType().Name).Order());
    }

    [Fact]
    public void Names_are_camel_case_and_times_are_utc_with_milliseconds()
    {
        // The empty description and the zero play time must still be written: members with default
        // values are not left out of the text.
        var json = JsonSerializer.Serialize(new SaveReply("s", "", At, 0, true), ContractJson.Options);
        Assert.Equal("""{"name":"s","description":"","modifiedAt":"2026-12-24T01:46:31.123Z","playTimeMs":0,"exists":true}""", json);
    }

    /// <summary>
    /// The first case moves 03:46:31.123 at +02:00 back two hours to 01:46:31.123Z; the second has
    /// no fraction and is written with .000. Both put expiresAt before code, so member order does
    /// not matter when reading.
    /// </summary>
    [Theory]
    [InlineData("""{"expiresAt":"2026-12-24T03:46:31.123+02:00","code":"A"}""", "2026-12-24T01:46:31.123Z")]
    [InlineData("""{"expiresAt":"2026-12-24T01:46:31Z","code":"A"}""", "2026-12-24T01:46:31.000Z")]
    public void A_time_with_any_offset_reads_as_utc(string json, string wire)
    {
        var reply = JsonSerializer.Deserialize<JoinCodeReply>(json, ContractJson.Options)!;
        // The offset is checked on its own because DateTimeOffset equality compares instants only
        // and would accept +02:00.
        Assert.Equal((TimeSpan.Zero, wire), (reply.ExpiresAt.Offset, UtcTimeConverter.Text(reply.ExpiresAt)));
    }

    /// <summary>
    /// The serializer's web defaults would read "5" as a number; these options must not. A fraction
    /// for a whole number, a bare number for a time and a word for a time are refused too.
    /// </summary>
    [Theory]
    [InlineData(typeof(ScoreBody), """{"score":"5"}""")]
    [InlineData(typeof(StepsBody), """{"steps":1.5}""")]
    [InlineData(typeof(JoinCodeReply), """{"code":"A","expiresAt":1766540791}""")]
    [InlineData(typeof(JoinCodeReply), """{"code":"A","expiresAt":"yesterday"}""")]
    public void Numbers_in_quotes_and_times_that_are_not_iso_texts_are_refused(Type type, string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(json, type, ContractJson.Options));
    }

    /// <summary>
    /// A slash inside a value becomes %2F, so "slot/../x" stays one segment and cannot change the
    /// path's shape. With no values the template comes back as it is.
    /// </summary>
    [Theory]
    [InlineData(GameServicesRoutes.Save, new[] { "p 1", "slot/../x" }, "players/p%201/saves/slot%2F..%2Fx")]
    [InlineData(GameServicesRoutes.Accounts, new string[0], "accounts")]
    [InlineData(GameServicesRoutes.Unlock, new[] { "p", "first-start" }, "players/p/achievements/first-start/unlock")]
    public void A_route_is_filled_with_one_escaped_segment_per_value(string template, string[] values, string path)
    {
        Assert.Equal(path, GameServicesRoutes.Fill(template, values));
    }
}
